/*
 * Checks the shipped preset asset end to end: Load finds the content folder and reads the presets
 * through a ResourceStore, VoRPManager.Init applies one platform and level, and the assertions
 * read the outcome from the render server and the shader keyword. Each theory row gets its own
 * RenderingWorld, whose default screen is 1280 wide.
 */
using Crema.Resources;
using Vo;
using VoRendering;
using static VoRendering.VoRPQualityDef;

namespace VoCafe.Tests.Rendering;

/// <summary>The game's own quality presets, read from the built-in resources.</summary>
public sealed class QualityPresetAssetTests : IDisposable
{
    private readonly RenderingWorld w = new();

    public void Dispose() => w.Dispose();

    private VoRPQualityData Load()
    {
        string content = GameBoot.FindContentFolder() ?? throw new InvalidOperationException("content/ not found");
        var store = new ResourceStore(w.World, Path.Combine(content, "Resources"));
        return store.Load<VoRPQualityData>("Rendering/VoRPQualityData") ?? throw new InvalidOperationException("no presets");
    }

    /// <summary>
    /// The scales correspond to target widths on that screen: 0.375 gives 480 pixels, 0.5625 gives
    /// 720, 0.703125 gives 900, and 1 keeps all 1280. Changing a preset's resolution in the asset
    /// means changing its row here.
    /// </summary>
    [Theory]
    [InlineData(eQualityType.eQT_PC, eQualityLevel.eQL_Fast, "PC Fast", 0.5f, true)]
    [InlineData(eQualityType.eQT_PC, eQualityLevel.eQL_Medium, "PC Medium", 0.75f, false)]
    [InlineData(eQualityType.eQT_PC, eQualityLevel.eQL_High, "PC High", 1f, false)]
    [InlineData(eQualityType.eQT_PC, eQualityLevel.eQL_Ultra, "PC Ultra", 1f, false)]
    [InlineData(eQualityType.eQT_Mobile, eQualityLevel.eQL_Fast, "Mobile Fast", 0.375f, true)]
    [InlineData(eQualityType.eQT_Mobile, eQualityLevel.eQL_Medium, "Mobile Medium", 0.5625f, true)]
    [InlineData(eQualityType.eQT_Mobile, eQualityLevel.eQL_High, "Mobile High", 0.703125f, false)]
    [InlineData(eQualityType.eQT_Mobile, eQualityLevel.eQL_Ultra, "Mobile Ultra", 1f, false)]
    public void Each_platform_has_four_levels_that_apply_on_a_1280_wide_screen(eQualityType type, eQualityLevel level,
        string asset, float scale, bool lowShaders)
    {
        VoRPManager.Init(false, Load(), type, level, null, new VoRPRenderersData());

        Assert.Equal(asset, w.Server.CurrentRenderPipeline!.Name);
        Assert.Equal(scale, w.Server.RenderScale, 5);
        Assert.Equal(lowShaders, Crema.Rendering.Shader.IsKeywordEnabled(VoRPShaderIDs.KwQualityLow));
        // The level number does not depend on the platform: PC Fast and Mobile Fast must report
        // the same value.
        Assert.Equal((int)level, w.Server.Quality.GetQualityLevel());
    }
}
