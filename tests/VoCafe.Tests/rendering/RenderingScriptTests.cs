/*
 * Hands C# objects to a fresh LuaEnv as globals, lets a script call the rendering classes, and
 * then checks values returned from Lua as well as the state left on the render server. The first
 * test covers VoRPManager and its environment, the second the material glow, the colour split and
 * the environment snapshot.
 */
using Crema;
using Crema.Rendering;
using VoCafe.Script.Binding;
using VoRendering;

namespace VoCafe.Tests.Rendering;

/// <summary>The rendering classes called from Lua as a game script calls them.</summary>
public sealed class RenderingScriptTests : IDisposable
{
    private readonly RenderingWorld w = new();

    public void Dispose() => w.Dispose();

    [Fact]
    public void A_script_starts_the_set_up_switches_quality_and_sets_an_environment()
    {
        VoRPQualityData presets = RenderingWorld.Presets();
        var profile = new VoRPEnvirProfile();
        profile.MainLight.LightIntensity = 2f;
        VoRPEnvir envir = new Node("Envir").AddComponent<VoRPEnvir>();
        // One frame runs so that the new component is taken up by the world before the script uses
        // it.
        w.Host.RunFrames(1);
        using var lua = new LuaEnv();
        lua.Set("presets", presets);
        lua.Set("profile", profile);
        lua.Set("envir", envir);
        // Results are stored in Lua globals because locals such as m end with this chunk and the
        // later return statement runs as another one.
        lua.DoString("""
            local RP = CS.VoRendering
            local Def = RP.VoRPQualityDef
            Before = RP.VoRPManager.IsInited
            RP.VoRPManager.Init(false, presets, Def.eQualityType.eQT_PC, Def.eQualityLevel.eQL_High, nil, nil)
            local m = RP.VoRPManager.Instance
            m:SwitchQuality(Def.eQualityType.eQT_PC, Def.eQualityLevel.eQL_Fast)
            envir.envirProfile = profile
            m:SetEnvir(envir)
            envir:ManualUpdate()
            Same = envir.RPManager == m
            Intensity = m.MainLight.Intensity
            Resolution = m.QualityData.Resolution
            m.MainCamera = nil
            HasEnvir = m.Envir ~= nil
            After = RP.VoRPManager.IsInited
            """);
        // Fast is level 0 of the presets, so its resolution is 320 × (0 + 1) = 320. Lua integers
        // arrive as long and floats as double, hence 320L and 2.0.
        Assert.Equal([false, true, 2.0, 320L, true, true], lua.DoString("return Before, Same, Intensity, Resolution, HasEnvir, After"));
        // Init chose High, so 0 here shows that SwitchQuality reached the server.
        Assert.Equal(0, w.Server.Quality.GetQualityLevel());
    }

    [Fact]
    public void A_script_glows_an_item_splits_an_hdr_colour_and_applies_an_environment_snapshot()
    {
        var cup = new Node("Cup");
        cup.AddComponent<MeshRenderer>().SharedMaterial = new Material(LitShader.Create());
        UpdateMaterialColor glow = cup.AddComponent<UpdateMaterialColor>();
        var snapshot = new Vo.Graphics.EnvironmentData { reflectionBounces = 4 };
        Vo.Graphics.Environment env = new Node("Env").AddComponent<Vo.Graphics.Environment>();
        using var lua = new LuaEnv();
        lua.Set("glow", glow);
        lua.Set("env", env);
        lua.Set("snapshot", snapshot);
        // DecomposeHdrColor gives Lua two results, the base colour and the exposure.
        lua.DoString("""
            glow:AutoUpdateColor(0.5, 3, "#FF8000", true)
            Running = glow.state
            glow.intensity = 1
            glow:UpdateColor()
            glow:RestoreColor()
            glow.maxIntensity = 5
            local base, exposure = CS.VoRendering.UpdateMaterialColor.DecomposeHdrColor(CS.Crema.Color(2, 1, 0.5, 1))
            Red = base.R
            Exposure = exposure
            env.environmentData = snapshot
            env:ApplEnvironment()
            """);
        object?[] r = lua.DoString("return Running, Red, Exposure");
        Assert.Equal(true, r[0]);
        // The parts multiply back to the input red: 191 / 255 × 2^1.4168 is about 2. Convert
        // accepts whichever number type Lua hands back.
        Assert.Equal(191L, Convert.ToInt64(r[1]));
        Assert.Equal(1.4168, (double)r[2]!, 3);
        Assert.Equal(5f, glow.maxIntensity);
        // The snapshot's 4 bounces reach the server only through the script's ApplEnvironment
        // call.
        Assert.Equal(4, w.Server.ReflectionBounces);
    }
}
