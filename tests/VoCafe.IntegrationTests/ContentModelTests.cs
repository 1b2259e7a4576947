/*
 * Checks the committed .glb files from three sides: against the bytes CafeModels makes in memory,
 * through the engine's mesh and skinned-model readers, and by asking the packaging recipe to
 * locate them. The byte, mesh and package tests take their cases from CafeModels.All, so a model
 * added to that list is covered without a change here. The skinned test has its own table,
 * Figures, where a new figure needs a row with its rig and walk length.
 */
using System.Numerics;
using Crema.Animations;
using Crema.Packages;
using Crema.Rendering;
using Vo;
using VoCafe.ModelTool;

namespace VoCafe.IntegrationTests;

/// <summary>The café's models: made by our authoring tool, committed as its output, readable by the engine.</summary>
public sealed class ContentModelTests
{
    private static readonly string Content = GameBoot.FindContentFolder() ?? throw new InvalidOperationException("content/ not found");

    public static TheoryData<string> Names => new(CafeModels.All.Select(m => m.Name));

    private static byte[] Committed(string name) => File.ReadAllBytes(Path.Combine(Content, "Resources", "Models", name + ".glb"));

    [Theory]
    [MemberData(nameof(Names))]
    public void The_committed_file_is_what_the_tool_makes(string name)
    {
        // Only the name travels as test data, so the model is looked up again here; Single throws
        // if two models share a name.
        byte[] made = CafeModels.All.Single(m => m.Name == name).Make();
        Assert.True(made.AsSpan().SequenceEqual(Committed(name)), $"{name}.glb differs from the tool's output; run tools/VoCafe.ModelTool");
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void The_engine_reads_each_model_with_colours_standing_on_the_floor(string name)
    {
        // The callback throws whenever the reader calls it, so no second file can be supplied: the
        // model has to be readable from these bytes alone.
        Mesh mesh = GltfMeshReader.Read(Committed(name), name, name + ".glb", _ => throw new FileNotFoundException());
        Assert.NotEmpty(mesh.Indices);
        Assert.Equal(mesh.Vertices.Length, mesh.Colors.Length);
        // Furniture and figures stand on y = 0; the floor tile's top is at y = 0.
        Assert.InRange(name == "FloorTile" ? mesh.Bounds.Max.Y : mesh.Bounds.Min.Y, -0.001f, 0.001f);
    }

    /// <summary>Each skinned model with its rig and the length of its walk; every idle lasts 2 s.</summary>
    public static TheoryData<string, string, float> Figures => new()
    {
        { "Customer", nameof(CafeModels.FigureRig), 1f },
        { "Barista", nameof(CafeModels.FigureRig), 1f },
        { "Cat", nameof(CafeModels.CatRig), 0.8f },
    };

    [Theory]
    [MemberData(nameof(Figures))]
    public void The_figures_are_skinned_with_an_idle_and_a_walk(string name, string rig, float walk)
    {
        // The rig arrives as a name, and any name but CatRig selects FigureRig, so a third rig
        // needs its own branch.
        IReadOnlyList<RigJoint> joints = rig == nameof(CafeModels.CatRig) ? CafeModels.CatRig : CafeModels.FigureRig;
        SkinnedModel model = GltfSkinnedModelReader.Read(Committed(name), name, name + ".glb", _ => throw new FileNotFoundException());
        Assert.Equal(joints.Select(j => j.Name), model.Skeleton.Names);
        // Sequences are compared in order, so Idle must come before Walk, and the lengths must
        // match exactly.
        Assert.Equal([("Idle", 2f), ("Walk", walk)], model.Clips.Select(c => (c.Name, c.Length)));
        // At rest the skin reproduces the bind pose.
        var mesh = model.CreateMesh(name);
        // Skin poses the vertices into mesh, which is then held against BindMesh; the 1e-4
        // allowance below covers float rounding in the joint transforms.
        model.Skin(model.Skeleton.RestPose(), mesh);
        for (int i = 0; i < mesh.Vertices.Length; i++)
        {
            Assert.True(Vector3.Distance(model.BindMesh.Vertices[i], mesh.Vertices[i]) < 1e-4f, $"vertex {i} moved at rest");
        }
    }

    [Fact]
    public void The_packaging_recipe_takes_the_models_into_the_package()
    {
        ContentRecipe recipe = ContentRecipe.Open(Path.Combine(Content, "package.json"));
        foreach ((string name, _) in CafeModels.All)
        {
            // A source may return null or a path with no file behind it, so both are skipped and
            // the first source that really has the file counts.
            string? file = recipe.Sources.Select(s => s.Locate("Models/" + name + ".glb")).FirstOrDefault(f => f is not null && File.Exists(f));
            Assert.True(file is not null, "Models/" + name + " is not in the package");
        }
    }
}
