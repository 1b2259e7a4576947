/*
 * Loads whole scenes from JSON into a running world and checks what changed. The tests write a
 * scene file into a temporary folder, load it through SceneFile on a HeadlessHost, then look at
 * the active scene and the prototype scene. A good file must replace the scene with its references
 * already set when Awake runs; a bad one must throw and leave the running scene as it was. Barista
 * copies what it sees in Awake into fields, which lets the tests check that order afterwards.
 */
using Crema.Hosting;
using Crema.Tests.Resources;

namespace Crema.Tests.Templates;

public sealed class SceneFileTests : IDisposable
{
    private readonly TempResources folder = new();
    private readonly HeadlessHost host = new();

    public SceneFileTests()
    {
        // The log is static and the test behaviours write to it, so lines from earlier tests would
        // otherwise still be there.
        LifeLog.Lines.Clear();
    }

    public void Dispose()
    {
        host.Dispose();
        folder.Dispose();
    }

    [Fact]
    public void A_scene_file_replaces_the_active_scene_and_its_roots_refer_to_each_other()
    {
        var old = new Node("OldRoot");
        // Staff comes before Room yet points into it, so its references can only be resolved once
        // the later nodes exist.
        string path = folder.Write("Cafe.scene.json", """
            { "name": "Cafe",
              "nodes": [
                { "name": "Staff", "components": [ { "type": "Barista", "fields": {
                    "counter": { "$node": "Room/Counter" }, "sign": { "$component": "Room/Counter" } } } ] },
                { "name": "Room", "children": [ { "name": "Counter", "components": [ { "type": "Label" } ] } ] }
              ] }
            """);

        Scene scene = SceneFile.Load(host.World, path);

        Assert.True(old.IsDestroyed);
        Assert.Same(host.World.Scenes.ActiveScene, scene);
        Assert.Equal("Cafe", scene.Name);
        Assert.Equal(["Staff", "Room"], scene.GetRootNodes().Select(n => n.Name));
        var barista = scene.FindRoot("Staff")!.GetComponent<Barista>()!;
        Node counter = scene.FindRoot("Room")!.Transform.Find("Counter")!.Node;
        Assert.Same(counter, barista.counterInAwake);
        Assert.Same(counter.GetComponent<Label>(), barista.signInAwake);
        Assert.True(barista.liveSceneInAwake);
        Assert.Equal(0, host.World.Scenes.PrototypeScene.RootCount);
    }

    [Fact]
    public void A_broken_scene_file_leaves_the_running_scene_alone()
    {
        var keep = new Node("Keep");
        // Node A is valid and comes before the broken B, so the error turns up when part of the
        // file is already good.
        string path = folder.Write("Broken.scene.json", """
            { "name": "Broken", "nodes": [ { "name": "A" }, { "name": "B", "components": [ { "type": "Barista", "fields": { "counter": { "$node": "Nowhere" } } } ] } ] }
            """);

        var e = Assert.Throws<TemplateFormatException>(() => SceneFile.Load(host.World, path));

        Assert.Contains("Broken.scene.json: $.nodes[1].components[0].fields.counter: no node at 'Nowhere'", e.Message);
        Assert.False(keep.IsDestroyed);
        Assert.Contains(keep, host.World.Scenes.ActiveScene.GetRootNodes());
        Assert.Equal(0, host.World.Scenes.PrototypeScene.RootCount);
    }

    [Fact]
    public void A_named_scene_is_found_in_the_scenes_folder_and_escaping_names_are_refused()
    {
        folder.Write("Launcher/Boot.scene.json", """{ "nodes": [ { "name": "Splash" } ] }""");

        Scene scene = SceneFile.LoadNamed(host.World, "Launcher/Boot", folder.Root);

        // The JSON gives no name, so the last part of the path is used: Launcher/Boot becomes
        // Boot.
        Assert.Equal("Boot", scene.Name);
        Assert.NotNull(scene.FindRoot("Splash"));
        Assert.Throws<ArgumentException>(() => SceneFile.LoadNamed(host.World, "../Boot", folder.Root));
    }
}
