/*
 * Writes shader, material, glTF and template files into a temporary resources folder, loads them
 * through a resource store and checks either the objects that come out or the error that refuses
 * them. Files are written with their full extension and loaded by a path without it, and they must
 * be in place before Load is called. LitShader and TwoPrimitiveModel supply the valid shader and
 * model that several tests build on. The template test goes furthest: it instantiates the loaded
 * prototype and renders it on the fixture's device.
 */
using System.Numerics;
using System.Text;
using Crema.Rendering;
using Crema.Resources;

namespace Crema.Tests.Rendering;

/// <summary>Shader, material and glTF model files loaded through the resources store.</summary>
public sealed class RenderAssetTests : IDisposable
{
    private readonly RenderFixture f = new();
    private readonly TempResources res = new();
    private readonly ResourceStore store;

    public RenderAssetTests()
    {
        // Built here and not in a field initialiser, because it needs the world and the folder
        // that the two initialisers above create.
        store = new ResourceStore(f.World, res.Root);
    }

    public void Dispose()
    {
        f.Dispose();
        res.Dispose();
    }

    /// <summary>
    /// Forward takes its source from a file and Outline carries it inline, so a test that loads
    /// this shader must also write Shaders/Lit.glsl. _Width is declared only as a uniform of
    /// Outline, not under properties, and _Tiling gives two of a vector's four numbers; the first
    /// test checks both cases.
    /// </summary>
    private const string LitShader = """
        { "queue": "Geometry", "keywords": ["_VoRP_Quality_Low"],
          "properties": {
            "_BaseColor": { "type": "color", "default": [1, 0.5, 0.25, 1] },
            "_MainTex": { "type": "texture", "default": "black" },
            "_Gloss": { "type": "float", "default": 0.3 },
            "_Tiling": { "type": "vector", "default": [2, 2] } },
          "passes": [ { "name": "Forward", "source": "Lit.glsl" },
                      { "name": "Outline", "glsl": "uniform float _Width;\nvoid main() {}", "blend": "alpha", "zWrite": false, "cull": "front" } ] }
        """;

    [Fact]
    public void A_shader_asset_reads_properties_passes_and_state_and_a_material_asset_sets_values_on_it()
    {
        res.Write("Shaders/Lit.shader.json", LitShader);
        res.Write("Shaders/Lit.glsl", "uniform vec4 _BaseColor;\nuniform sampler2D _MainTex;\nuniform float _Gloss;\nvoid main() {}");
        res.WritePng("Textures/Cup.png", 2, 2);
        // _Gloss is left out, so it must fall back to the shader's 0.3. _Width is accepted
        // although it is no listed property, since a pass declares it as a uniform. Texture and
        // shader paths count from the resources root, while a pass's "source" counts from the
        // shader's own folder.
        res.Write("Materials/Cup.mat.json", """
            { "shader": "Shaders/Lit", "queue": 2100, "keywords": ["_VoRP_Quality_Low"],
              "properties": { "_BaseColor": "#FF8000", "_MainTex": "Textures/Cup", "_Width": 3 } }
            """);

        Material cup = store.Load<Material>("Materials/Cup")!;

        Shader lit = cup.Shader;
        // The store hands out one shared instance per asset, so the material's shader and a direct
        // load are the same object.
        Assert.Same(lit, store.Load<Shader>("Shaders/Lit"));
        Assert.Equal(["Forward", "Outline"], lit.Passes.Select(p => p.Name));
        // The two numbers given fill X and Y, and the missing Z and W become 0.
        Assert.Equal(new Vector4(2, 2, 0, 0), lit.FindProperty("_Tiling")!.Default.Vector);
        Assert.Same(DefaultTextures.Black, lit.FindProperty("_MainTex")!.Default.Texture);
        ShaderPass outline = lit.Passes[1];
        Assert.Equal((BlendMode.Alpha, false, CullMode.Front), (outline.Blend, outline.ZWrite, outline.Cull));
        Assert.Equal("Cup", cup.Name);
        Assert.Equal(2100, cup.RenderQueue);
        Assert.True(cup.IsKeywordEnabled("_VoRP_Quality_Low"));
        // "#FF8000" is read as hexadecimal byte pairs: FF is 255, 80 is 128 and 00 is 0.
        Assert.Equal(Color.FromBytes(255, 128, 0), cup.GetColor("_BaseColor"));
        Assert.Equal(0.3f, cup.GetFloat("_Gloss"));
        Assert.Equal(3f, cup.GetFloat("_Width"));
        Assert.Same(store.Load<Texture2D>("Textures/Cup"), cup.MainTexture);
        // Pass 0 reports the uniforms its own source declares, in that order. _Width is absent
        // because it belongs to the other pass, and _Tiling because neither source declares it.
        Assert.Equal(["_BaseColor", "_MainTex", "_Gloss"], f.Server.Prepare(cup, 0)!.Variant.Uniforms.Select(u => u.Name));
    }

    [Fact]
    public void Passes_sharing_one_source_pick_their_part_by_their_defines()
    {
        res.Write("Shaders/Two.shader.json", """
            { "passes": [ { "name": "A", "source": "Two.glsl", "defines": ["PASS_A"] },
                          { "name": "B", "source": "Two.glsl", "defines": ["PASS_B", "WIDE"] } ] }
            """);
        res.Write("Shaders/Two.glsl", "void main() {}");

        Shader two = store.Load<Shader>("Shaders/Two")!;

        // The defines come first, one per line in the listed order. The #line directive then
        // restarts the numbering, so compiler messages match the lines of Two.glsl however many
        // defines precede it.
        Assert.Equal("#define PASS_A\n#line 1\nvoid main() {}", two.Passes[0].Source);
        Assert.Equal("#define PASS_B\n#define WIDE\n#line 1\nvoid main() {}", two.Passes[1].Source);
    }

    [Theory]
    [InlineData("{ \"passes\": [] }", "$.passes")]
    [InlineData("{ \"passes\": [ { \"name\": \"x\" } ] }", "$.passes[0]")]
    [InlineData("{ \"passes\": [ { \"source\": \"../outside.glsl\" } ] }", "$.passes[0].source")]
    [InlineData("{ \"passes\": [ { \"source\": \"Missing.glsl\" } ] }", "$.passes[0].source")]
    [InlineData("{ \"properties\": { \"_A\": { \"type\": \"quaternion\" } }, \"passes\": [ { \"glsl\": \"\" } ] }", "$.properties._A.type")]
    [InlineData("{ \"queue\": \"Soon\", \"passes\": [ { \"glsl\": \"\" } ] }", "$.queue")]
    [InlineData("{ \"passes\": [ { \"glsl\": \"\", \"blend\": \"screen\" } ] }", "$.passes[0].blend")]
    [InlineData("{ \"passes\": [ { \"glsl\": \"\", \"defines\": \"A\" } ] }", "$.passes[0].defines")]
    [InlineData("{ \"passes\": [ { \"glsl\": \"\", \"defines\": [\"2X\"] } ] }", "$.passes[0].defines")]
    [InlineData("{ not json", "$")]
    public void A_broken_shader_asset_is_refused_with_the_place_of_the_problem(string json, string jsonPath)
    {
        // The expected path names the innermost place that can be blamed: a pass with neither
        // source nor glsl is reported as "$.passes[0]", a source that is missing or leaves the
        // folder as its "source" entry. "2X" is refused because an identifier can't start with a
        // digit, and the path stops at "defines" without an index. Text that is not JSON has no
        // inner place, so it gives "$".
        res.Write("Shaders/Bad.shader.json", json);

        var e = Assert.Throws<TemplateFormatException>(() => store.Load<Shader>("Shaders/Bad"));

        // The error names the file with its extension, although Load was given the path without
        // it.
        Assert.Equal("Shaders/Bad.shader.json", e.File);
        Assert.Equal(jsonPath, e.JsonPath);
    }

    [Theory]
    [InlineData("{ \"properties\": {} }", "$.shader")]
    [InlineData("{ \"shader\": \"Shaders/None\" }", "$.shader")]
    [InlineData("{ \"shader\": \"Shaders/Lit\", \"properties\": { \"_Nope\": 1 } }", "$.properties._Nope")]
    [InlineData("{ \"shader\": \"Shaders/Lit\", \"properties\": { \"_MainTex\": \"Textures/None\" } }", "$.properties._MainTex")]
    [InlineData("{ \"shader\": \"Shaders/Lit\", \"properties\": { \"_Gloss\": \"high\" } }", "$.properties._Gloss")]
    public void A_broken_material_asset_is_refused_with_the_place_of_the_problem(string json, string jsonPath)
    {
        // The shader is complete and valid in all rows, so a refusal can only come from the
        // material's own text.
        res.Write("Shaders/Lit.shader.json", LitShader);
        res.Write("Shaders/Lit.glsl", "void main() {}");
        res.Write("Materials/Bad.mat.json", json);

        var e = Assert.Throws<TemplateFormatException>(() => store.Load<Material>("Materials/Bad"));

        Assert.Equal(jsonPath, e.JsonPath);
    }

    /// <summary>A two-primitive model: a triangle and a quad, under a node moved 2 along +Z.</summary>
    private static (string Json, byte[] Buffer) TwoPrimitiveModel(string bufferUri)
    {
        // The buffer holds three blocks in a row: 7 positions of 3 floats (84 bytes), 7 texture
        // coordinates of 2 floats (56) and 10 ushorts (20), 160 bytes in all. The offsets in the
        // JSON below are worked out from these sizes by hand, so a change to an array means
        // changing them too.
        var data = new MemoryStream();
        var w = new BinaryWriter(data);
        float[] positions = [0, 0, 0, 1, 0, 0, 0, 1, 0, /* quad */ 0, 0, 1, 1, 0, 1, 1, 1, 1, 0, 1, 1];
        foreach (float v in positions)
        {
            w.Write(v);
        }
        float[] uv = [0, 0, 1, 0, 0, 1, 0, 0, 1, 0, 1, 1, 0, 1];
        foreach (float v in uv)
        {
            w.Write(v);
        }
        // Both primitives count their vertices from 0, so the loader has to shift the second set.
        // The tenth value is read by no accessor; it rounds the 18 bytes in use up to 20, a
        // multiple of four.
        ushort[] idx = [0, 1, 2, 0, 1, 2, 0, 2, 3, 0];
        foreach (ushort i in idx)
        {
            w.Write(i);
        }
        byte[] buffer = data.ToArray();
        // An empty name embeds the bytes in the JSON as a data URI. With any other name the JSON
        // only points to a file, and the caller must write the returned buffer there.
        string uri = bufferUri.Length == 0 ? "data:application/octet-stream;base64," + Convert.ToBase64String(buffer) : bufferUri;
        // With two dollar signs only doubled braces are filled in, so JSON's single braces stand
        // as they are. The quad's accessors begin after the triangle's data: 3 × 12 = 36 bytes for
        // positions, 3 × 8 = 24 for texture coordinates and 3 × 2 = 6 for indices.
        string json = $$"""
            { "asset": { "version": "2.0" }, "scene": 0, "scenes": [ { "nodes": [0] } ],
              "nodes": [ { "mesh": 0, "translation": [0, 0, 2] } ],
              "meshes": [ { "primitives": [
                 { "attributes": { "POSITION": 0, "TEXCOORD_0": 2 }, "indices": 4 },
                 { "attributes": { "POSITION": 1, "TEXCOORD_0": 3 }, "indices": 5 } ] } ],
              "buffers": [ { "byteLength": {{buffer.Length}}, "uri": "{{uri}}" } ],
              "bufferViews": [ { "buffer": 0, "byteOffset": 0, "byteLength": 84 },
                               { "buffer": 0, "byteOffset": 84, "byteLength": 56 },
                               { "buffer": 0, "byteOffset": 140, "byteLength": 20 } ],
              "accessors": [
                { "bufferView": 0, "byteOffset": 0, "componentType": 5126, "count": 3, "type": "VEC3", "min": [0,0,0], "max": [1,1,0] },
                { "bufferView": 0, "byteOffset": 36, "componentType": 5126, "count": 4, "type": "VEC3", "min": [0,0,1], "max": [1,1,1] },
                { "bufferView": 1, "byteOffset": 0, "componentType": 5126, "count": 3, "type": "VEC2" },
                { "bufferView": 1, "byteOffset": 24, "componentType": 5126, "count": 4, "type": "VEC2" },
                { "bufferView": 2, "byteOffset": 0, "componentType": 5123, "count": 3, "type": "SCALAR" },
                { "bufferView": 2, "byteOffset": 6, "componentType": 5123, "count": 6, "type": "SCALAR" } ] }
            """;
        return (json, buffer);
    }

    [Theory]
    [InlineData("")]
    [InlineData("Cup.bin")]
    public void A_gltf_model_becomes_one_mesh_with_a_sub_mesh_per_primitive_in_engine_space(string bufferFile)
    {
        (string json, byte[] buffer) = TwoPrimitiveModel(bufferFile);
        res.Write("Models/Cup.gltf", json);
        if (bufferFile.Length > 0)
        {
            res.Write("Models/" + bufferFile, buffer);
        }

        Mesh cup = store.Load<Mesh>("Models/Cup")!;

        Assert.NotNull(cup);
        Assert.Equal(7, cup.Vertices.Length);
        // A sub-mesh is a start and a count in one shared index list: the triangle's 3 indices,
        // then the quad's 6.
        Assert.Equal([new SubMesh(0, 3), new SubMesh(3, 6)], cup.SubMeshes);
        // X mirrored, the node's offset applied.
        Assert.Equal(new Vector3(-1, 0, 2), cup.Vertices[1]);
        Assert.Equal(new Vector3(0, 1, 2), cup.Vertices[2]);
        Assert.Equal([0, 1, 2], cup.GetIndices(0).ToArray());
        // The file's 0, 1, 2, 0, 2, 3 are raised by 3, the number of vertices the triangle put
        // before them. Their order is kept although X is mirrored.
        Assert.Equal([3, 4, 5, 3, 5, 6], cup.GetIndices(1).ToArray());
        // Texture coordinates pass through unchanged; turning V over would give (1, 1) here.
        Assert.Equal(new Vector2(1, 0), cup.UV[1]);
        // No normals in the file: computed; counter-clockwise seen from +Z in the file, so facing +Z here too.
        Assert.Equal(new Vector3(0, 0, 1), cup.Normals[0]);
        // X runs from -1 to 0, Y from 0 to 1 and Z from 2 to 3 once the node's offset is added,
        // which gives this centre and a size of 1 on each axis.
        Assert.Equal(new Bounds(new Vector3(-0.5f, 0.5f, 2.5f), new Vector3(1f, 1f, 1f)), cup.Bounds);
    }

    [Fact]
    public void A_template_places_a_mesh_renderer_with_its_model_and_materials_by_asset_path()
    {
        (string json, _) = TwoPrimitiveModel("");
        res.Write("Models/Cup.gltf", json);
        res.Write("Shaders/Lit.shader.json", LitShader);
        res.Write("Shaders/Lit.glsl", "void main() {}");
        res.Write("Materials/Cup.mat.json", "{ \"shader\": \"Shaders/Lit\" }");
        res.Write("Materials/Saucer.mat.json", "{ \"shader\": \"Shaders/Lit\", \"queue\": \"Transparent\" }");
        res.Write("Prefabs/Cup.template.json", """
            { "name": "Cup", "layer": 3, "components": [
              { "type": "Crema.Rendering.MeshRenderer", "fields": {
                  "Mesh": { "$asset": "Models/Cup" },
                  "SharedMaterials": [ { "$asset": "Materials/Cup" }, { "$asset": "Materials/Saucer" } ] } } ] }
            """);

        var template = store.Load<Template>("Prefabs/Cup")!;
        Node cup = CremaObject.Instantiate(template.Prototype);
        // The model lies between Z 2 and 3, so a camera at -5 looking along +Z has it in view.
        f.AddCamera("Main", new Vector3(0, 0, -5));
        f.Server.Render();

        var renderer = cup.GetComponent<MeshRenderer>()!;
        Assert.Same(store.Load<Mesh>("Models/Cup"), renderer.Mesh);
        Assert.Equal(["Cup", "Saucer"], renderer.SharedMaterials.Select(m => m!.Name));
        // Every pass of the shader draws: sub-mesh 0 with the cup material, sub-mesh 1 (transparent) with the saucer's.
        Assert.Equal([(0, "Lit/Forward"), (0, "Lit/Outline")], f.Device.Pass("Main/Opaque").Draws.Select(d => (d.SubMesh, d.Variant)));
        // Two draws, one for each pass of the shader. The material's queue alone sends them here,
        // as the Forward pass itself asks for no blending.
        Assert.Equal([(1, "Saucer"), (1, "Saucer")], f.Device.Pass("Main/Transparent").Draws.Select(d => (d.SubMesh, d.Material)));

        // A clone's own materials leave the template and the other clones alone.
        Node second = CremaObject.Instantiate(template.Prototype);
        renderer.Material!.SetColor("_BaseColor", Color.Red);
        Assert.Equal(["Cup", "Saucer"], second.GetComponent<MeshRenderer>()!.SharedMaterials.Select(m => m!.Name));
        Assert.Same(store.Load<Material>("Materials/Cup"), template.Prototype.GetComponent<MeshRenderer>()!.SharedMaterial);
    }

    [Fact]
    public void A_gltf_model_may_not_read_buffers_outside_its_folder()
    {
        (string json, _) = TwoPrimitiveModel("../secret.bin");
        // The file does exist and has exactly the 160 bytes the model asks for, so the load can
        // fail only because of where the file lies, not because it is missing or too short.
        res.Write("secret.bin", new byte[160]);
        res.Write("Models/Cup.gltf", json);

        var e = Assert.Throws<InvalidDataException>(() => store.Load<Mesh>("Models/Cup"));
        // ToString includes inner exceptions, so the text is found even when the store wraps the
        // loader's error.
        Assert.Contains("outside the model's folder", e.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_that_is_not_a_model_is_refused()
    {
        res.Write("Models/Junk.glb", Encoding.UTF8.GetBytes("this is not a model"));
        var e = Assert.Throws<InvalidDataException>(() => store.Load<Mesh>("Models/Junk"));
        Assert.StartsWith("Models/Junk.glb: not a readable glTF file", e.Message, StringComparison.Ordinal);
    }
}
