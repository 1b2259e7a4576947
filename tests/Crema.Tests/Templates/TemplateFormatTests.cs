/*
 * Feeds broken template JSON to Template.FromJson and checks both the error text and that the
 * world is left as it was. BrokenTemplates supplies pairs of JSON and message fragments, and the
 * single theory runs once per pair. It counts prototype roots and live nodes, expects a
 * TemplateFormatException, looks for the fragments in its message and then compares the counts
 * again. The component types named in the JSON are the test types of this namespace, so their
 * members are part of what is tested.
 */
using Crema.Hosting;

namespace Crema.Tests.Templates;

public sealed class TemplateFormatTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    public static TheoryData<string, string[]> BrokenTemplates => new()
    {
        { """{ "components": [ { "type": "Barista", "fields": { "speed": "fast" } } ] }""",
            ["$.components[0].fields.speed", "expected a number, got string \"fast\""] },
        { """{ "components": [ { "type": "Barista", "fields": { "sped": 1 } } ] }""",
            ["$.components[0].fields.sped", "Barista has no saved member 'sped'", "speed, cups, greeting", "tips", "Level"] },
        { """{ "children": [ { "name": "A", "components": [ { "type": "Label" }, { "type": "Barista", "fields": { "cups": 2.5 } } ] } ] }""",
            ["$.children[0].components[1].fields.cups", "expected an integer, got number 2.5"] },
        { """{ "components": [ { "type": "Barista", "fields": { "cups": 3000000000 } } ] }""",
            ["$.components[0].fields.cups", "out of range for Int32"] },
        { """{ "components": [ { "type": "NoSuchThing" } ] }""",
            ["$.components[0].type", "unknown component type 'NoSuchThing'"] },
        { """{ "components": [ { "type": "barista" } ] }""",
            ["unknown component type 'barista'", "did you mean Crema.Tests.Templates.Barista"] },
        { """{ "components": [ { "type": "Twin" } ] }""",
            ["$.components[0].type", "ambiguous", "Crema.Tests.Templates.A.Twin, Crema.Tests.Templates.B.Twin", "full name"] },
        { """{ "components": [ { "type": "Crema.Transform" } ] }""",
            ["$.components[0].type", "transform type", "\"transform\""] },
        { """{ "transform": { "type": "Label" } }""",
            ["$.transform.type", "Crema.Tests.Templates.Label is not a transform type"] },
        { """{ "components": [ { "type": "Barista", "fields": { "counter": { "$node": "Nope" } } } ] }""",
            ["$.components[0].fields.counter", "no node at 'Nope'"] },
        { """{ "components": [ { "type": "Barista", "fields": { "sign": { "$component": "" } } } ] }""",
            ["$.components[0].fields.sign", "node '' has no Label component"] },
        { """{ "components": [ { "type": "Barista", "fields": { "sign": { "$component": "", "type": "Barista" } } } ] }""",
            ["$.components[0].fields.sign.type", "does not fit a member of type Label"] },
        { """{ "components": [ { "type": "Barista", "fields": { "stations": [ { "$node": "" }, 5 ] } } ] }""",
            ["$.components[0].fields.stations[1]", "expected {\"$node\": \"path\"} or null, got number 5"] },
        { """{ "components": [ { "type": "Barista", "fields": { "counter": { "$asset": "x" } } } ] }""",
            ["$.components[0].fields.counter", "lives in the template"] },
        { """{ "components": [ { "type": "Barista", "fields": { "offset": [1, 2] } } ] }""",
            ["$.components[0].fields.offset", "expected an array of 3 numbers, got an array of 2"] },
        { """{ "components": [ { "type": "Barista", "fields": { "offset": [1, "2", 3] } } ] }""",
            ["$.components[0].fields.offset[1]", "expected a number, got string \"2\""] },
        { """{ "components": [ { "type": "Barista", "fields": { "apron": [255, 128, 0] } } ] }""",
            ["$.components[0].fields.apron", "colour components run from 0 to 1", "#RRGGBB"] },
        { """{ "components": [ { "type": "Barista", "fields": { "apron": "#12345" } } ] }""",
            ["$.components[0].fields.apron", "\"#RRGGBB\""] },
        { """{ "components": [ { "type": "Barista", "fields": { "mood": "Sleepy" } } ] }""",
            ["$.components[0].fields.mood", "one of Calm, Busy, Closed", "got string \"Sleepy\""] },
        { """{ "components": [ { "type": "Barista", "fields": { "recipe": { "title": "x", "cupz": 1 } } } ] }""",
            ["$.components[0].fields.recipe.cupz", "Recipe has no saved member 'cupz'", "title, cups, stations, size"] },
        { """{ "components": [ { "type": "Barista", "fields": { "tint": null } } ] }""",
            ["$.components[0].fields.tint", "got null"] },
        { """{ "components": [ { "type": "Tally", "enabled": false } ] }""",
            ["$.components[0].enabled", "not a behaviour"] },
        { """{ "nmae": "Cup" }""",
            ["$.nmae", "unknown key 'nmae'", "name, active, layer"] },
        { """{ "layer": 40 }""", ["$.layer", "layers run from 0 to 31, got 40"] },
        { """{ "children": [ { "name": "a/b" } ] }""", ["$.children[0].name", "node names cannot contain '/'"] },
        { """{ "children": { "name": "A" } }""", ["$.children", "expected an array of nodes, got an object"] },
        { """[ 1 ]""", ["$", "expected a node object, got an array of 1"] },
        { """{ "name": "Cup",, }""", ["invalid JSON at line 1"] },
        { "{ \"name\": \"Cup\",\n  \"layer\": }", ["invalid JSON at line 2"] },
    };

    [Theory]
    [MemberData(nameof(BrokenTemplates))]
    public void A_broken_template_names_file_path_and_expectation(string json, string[] fragments)
    {
        // Both counts are taken before the call and compared with themselves later, so the test
        // does not depend on how many nodes a fresh host starts with.
        int prototypes = host.World.Scenes.PrototypeScene.RootCount;
        int liveNodes = host.World.LiveNodeCount;

        // Assert.Throws accepts this exact exception type only, so a JSON parser exception that
        // got through unwrapped would fail the syntax rows.
        var e = Assert.Throws<TemplateFormatException>(() => Template.FromJson(json, "broken.template.json"));

        // The second argument of FromJson is only a label here, since the JSON is passed as text;
        // it must open the message so that a reader knows which source is wrong.
        Assert.StartsWith("broken.template.json: ", e.Message);
        // Fragments are looked for one at a time, so the wording between them and their order in
        // the message are free to change.
        foreach (string fragment in fragments)
        {
            Assert.Contains(fragment, e.Message);
        }
        // A failed build leaves nothing behind.
        Assert.Equal(prototypes, host.World.Scenes.PrototypeScene.RootCount);
        // The live count also catches nodes left outside the prototype scene, which the root count
        // above would miss.
        Assert.Equal(liveNodes, host.World.LiveNodeCount);
    }
}
