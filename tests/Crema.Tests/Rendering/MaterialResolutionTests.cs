/*
 * Checks which values, textures and shader variant a material ends up with when it is drawn. Most
 * tests set values or keywords on the material, on the globals or on both, then read the result
 * through Resolved or from the draws that the fixture's device recorded. The material's own value
 * wins over the global one, which wins over the shader's default; keywords from the two sources
 * are combined instead. Resolution is repeated on each Prepare, so later changes show without a
 * new material.
 */
using System.Numerics;
using Crema.Rendering;

namespace Crema.Tests.Rendering;

/// <summary>Which value and which keywords a draw gets: material, then global, then the shader's default.</summary>
public sealed class MaterialResolutionTests : IDisposable
{
    /// <summary>
    /// This has to match the default that the fixture's opaque shader gives _BaseColor; the other
    /// two differ from it, so the source of a result can be told from its colour.
    /// </summary>
    private static readonly Color Default = Color.White;
    private static readonly Color Global = Color.Red;
    private static readonly Color Own = Color.Blue;
    private readonly RenderFixture f = new();

    public void Dispose() => f.Dispose();

    private ShaderValue Resolved(Material material, string name)
    {
        MaterialState state = f.Server.Prepare(material, 0)!;
        // Values runs parallel to the variant's Uniforms, so the index of the name in one finds
        // its value in the other. A uniform that the variant does not read has no entry, and the
        // assertion says so before the index is used.
        int i = state.Variant.Uniforms.ToList().FindIndex(u => u.Name == name);
        Assert.True(i >= 0, $"the variant does not read {name}");
        return state.Values[i];
    }

    [Theory]
    [InlineData(false, false, "default")]
    [InlineData(false, true, "global")]
    [InlineData(true, false, "own")]
    [InlineData(true, true, "own")]
    public void A_colour_comes_from_the_material_then_the_globals_then_the_shader_default(bool materialSets, bool globalSets, string expected)
    {
        var material = new Material(f.Opaque.Shader);
        if (globalSets)
        {
            Shader.SetGlobalColor("_BaseColor", Global);
        }
        if (materialSets)
        {
            material.SetColor("_BaseColor", Own);
        }

        Color got = Resolved(material, "_BaseColor").Color;

        Assert.Equal(expected switch { "own" => Own, "global" => Global, _ => Default }, got);
        // GetColor on the material follows the same order, so it also answers with the global or
        // the default when the material has no value of its own.
        Assert.Equal(got, material.GetColor("_BaseColor"));
    }

    /// <summary>
    /// One material goes through the whole chain: the default white, then the global texture, then
    /// its own black, and after Unset the global again. Unset removes the material's entry, which
    /// is different from setting it to a default texture.
    /// </summary>
    [Fact]
    public void Changing_a_global_or_unsetting_a_material_value_reaches_the_next_draw()
    {
        var material = new Material(f.Opaque.Shader);
        var tex = new Texture2D(2, 2) { Name = "Globe" };
        Assert.Same(DefaultTextures.White, Resolved(material, "_MainTex").Texture);

        Shader.SetGlobalTexture("_MainTex", tex);
        Assert.Same(tex, Resolved(material, "_MainTex").Texture);

        material.SetTexture("_MainTex", DefaultTextures.Black);
        Assert.Same(DefaultTextures.Black, Resolved(material, "_MainTex").Texture);

        material.Unset("_MainTex");
        Assert.Same(tex, Resolved(material, "_MainTex").Texture);
    }

    [Fact]
    public void Uniforms_nobody_declared_or_set_are_zero_and_globals_reach_them()
    {
        // The shader is given no properties, only source text, so these uniforms are known from
        // their declarations in the source. Without a value the vector is zero, but the matrix is
        // the identity.
        Shader shader = new("Painter", [new ShaderPass("Paint", "uniform vec4 _CBParam;\nuniform float _CBWeight;\nuniform mat4 _Warp;\nvoid main() {}")]);
        var material = new Material(shader);
        Assert.Equal(Vector4.Zero, Resolved(material, "_CBParam").Vector);
        Assert.Equal(Matrix4x4.Identity, Resolved(material, "_Warp").Matrix);

        Shader.SetGlobalVector("_CBParam", new Vector4(0.1f, 0.5f, 0.5f, 3.14f));
        Shader.SetGlobalFloat("_CBWeight", 0.75f);
        Shader.SetGlobalMatrix("_Warp", Matrix4x4.CreateScale(2f));

        Assert.Equal(new Vector4(0.1f, 0.5f, 0.5f, 3.14f), Resolved(material, "_CBParam").Vector);
        Assert.Equal(0.75f, Resolved(material, "_CBWeight").Float);
        Assert.Equal(Matrix4x4.CreateScale(2f), Resolved(material, "_Warp").Matrix);
    }

    /// <summary>
    /// A keyword counts if the shader declares it and either source enables it. Enabled in both
    /// places it appears once, and NOT_DECLARED is left out. The names come out as SOFT before
    /// _VoRP_Quality_Low although the shader declares them the other way round, so the expected
    /// text does not follow the declaration.
    /// </summary>
    [Theory]
    [InlineData(new string[0], new string[0], "")]
    [InlineData(new[] { "_VoRP_Quality_Low" }, new string[0], "_VoRP_Quality_Low")]
    [InlineData(new string[0], new[] { "SOFT" }, "SOFT")]
    [InlineData(new[] { "_VoRP_Quality_Low" }, new[] { "SOFT", "NOT_DECLARED" }, "SOFT _VoRP_Quality_Low")]
    [InlineData(new[] { "SOFT" }, new[] { "SOFT" }, "SOFT")]
    public void Declared_keywords_enabled_globally_or_on_the_material_select_the_variant(string[] global, string[] own, string expected)
    {
        Shader shader = RenderFixture.Unlit("Lit", keywords: ["_VoRP_Quality_Low", "SOFT"]);
        var material = new Material(shader) { Name = "Cup" };
        foreach (string k in global)
        {
            Shader.EnableKeyword(k);
        }
        foreach (string k in own)
        {
            material.EnableKeyword(k);
        }
        f.AddCamera("Main");
        f.AddCube("Cup", new Vector3(0, 0, 5), material);

        f.Server.Render();

        MaterialState state = f.Server.Prepare(material, 0)!;
        Assert.Equal(expected, string.Join(' ', state.Variant.Keywords));
        // The label is the shader's name and the pass's name, with the keywords in brackets only
        // when there are some.
        string label = expected.Length == 0 ? "Lit/Main" : $"Lit/Main [{expected}]";
        Assert.Equal(label, f.Device.Pass("Main/Opaque").Draws.Single().Variant);
        foreach (string k in state.Variant.Keywords)
        {
            // A keyword must be defined in both stages, or the vertex and fragment code would be
            // compiled for different variants.
            Assert.Contains($"#define {k}\n", state.Variant.VertexSource, StringComparison.Ordinal);
            Assert.Contains($"#define {k}\n", state.Variant.FragmentSource, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Switching_a_global_keyword_changes_the_variant_of_every_material_and_compiles_each_variant_once()
    {
        Shader shader = RenderFixture.Unlit("Lit", keywords: ["_VoRP_Quality_Low"]);
        f.AddCamera("Main");
        f.AddCube("A", new Vector3(0, 0, 5), new Material(shader) { Name = "A" });
        f.AddCube("B", new Vector3(0, 0, 6), new Material(shader) { Name = "B" });

        f.Server.Render();
        Shader.EnableKeyword("_VoRP_Quality_Low");
        // The materials are not touched between renders, so the changed variant can come only from
        // the global keyword.
        f.Server.Render();
        Assert.All(f.Device.Pass("Main/Opaque").Draws, d => Assert.Equal("Lit/Main [_VoRP_Quality_Low]", d.Variant));
        Shader.DisableKeyword("_VoRP_Quality_Low");
        f.Server.Render();

        Assert.All(f.Device.Pass("Main/Opaque").Draws, d => Assert.Equal("Lit/Main", d.Variant));
        // Three renders used two variants. The third render goes back to the first variant and
        // must find it already compiled, so each label is listed once, in order of first use. The
        // filter leaves out variants of other shaders.
        Assert.Equal(["Lit/Main", "Lit/Main [_VoRP_Quality_Low]"], f.Device.CompiledVariants.Where(v => v.StartsWith("Lit", StringComparison.Ordinal)));
    }

    [Fact]
    public void Run_time_copies_change_one_renderer_and_leave_the_shared_material_alone()
    {
        Material shared = f.Opaque;
        shared.SetColor("_BaseColor", Color.Green);
        MeshRenderer a = f.AddCube("A", new Vector3(0, 0, 5), shared);
        MeshRenderer b = f.AddCube("B", new Vector3(0, 0, 6), shared);

        // Reading Material gives this renderer its own copy, and reading it again returns that
        // same copy. SharedMaterial, used for the other renderer below, returns the common one
        // without copying.
        Material own = a.Material!;
        own.SetColor("_BaseColor", Color.Red);
        own.EnableKeyword("GLOW");
        own.RenderQueue = RenderQueue.Transparent;

        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Equal(Color.Green, shared.GetColor("_BaseColor"));
        Assert.False(shared.IsKeywordEnabled("GLOW"));
        Assert.Equal(RenderQueue.Geometry, shared.RenderQueue);
        Assert.Same(shared, b.SharedMaterial);
        Assert.Equal(Color.Red, own.GetColor("_BaseColor"));

        CremaObject.Destroy(a.Node);
        // Destroy takes effect in the step. The copy goes with the renderer that owned it, while
        // the shared material stays, since another cube still uses it.
        f.World.Step();
        Assert.True(own.IsDestroyed);
        Assert.False(shared.IsDestroyed);
    }

    [Fact]
    public void Globals_belong_to_their_world()
    {
        Shader.SetGlobalFloat("_gShadowBlurRadius", 2f);
        // A new World becomes the current one, so the lookup inside the block asks the new world's
        // globals and finds nothing.
        using (var other = new World())
        {
            Assert.False(ShaderGlobals.Current.TryGet("_gShadowBlurRadius", out _));
        }
        // The fixture's world has to be made current again before its globals can be read through
        // ShaderGlobals.Current.
        f.World.MakeCurrent();
        Assert.True(ShaderGlobals.Current.TryGet("_gShadowBlurRadius", out ShaderValue v));
        Assert.Equal(2f, v.Float);
    }
}
