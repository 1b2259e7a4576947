/*
 * Checks that malformed JSON for a typed asset fails with a message a content author can act on.
 * Each row pairs a document with the fragments its error must contain; the test writes it to a
 * temporary resources folder, loads it as MenuData and inspects the TemplateFormatException.
 */
using Crema.Hosting;
using Crema.Resources;

namespace Crema.Tests.Resources;

public sealed class DataAssetErrorTests : IDisposable
{
    private readonly TempResources files = new();
    private readonly HeadlessHost host = new();

    public void Dispose()
    {
        host.Dispose();
        files.Dispose();
    }

    /// <summary>
    /// The fragments hold the JSON path of the fault and what was expected there. Array positions
    /// count from 0, so the second item's price is $.items[1].price; a misspelt member also lists
    /// the valid names.
    /// </summary>
    public static TheoryData<string, string[]> BrokenMenus => new()
    {
        { """{ "title": 5 }""", ["$.title", "expected a string, got number 5"] },
        { """{ "items": [ { "name": "a" }, { "name": "b", "price": "cheap" } ] }""",
            ["$.items[1].price", "expected a number, got string \"cheap\""] },
        { """{ "items": [ { "nmae": "a" } ] }""", ["$.items[0].nmae", "MenuItem has no member 'nmae'", "Name, Price"] },
        { """{ "titel": "x" }""", ["$.titel", "MenuData has no member 'titel'", "Title, Kind, Items, Stock"] },
        { """{ "kind": "Soups" }""", ["$.kind", "expected one of Drinks, Cakes"] },
        { """{ "stock": { "beans": "many" } }""", ["$.stock.beans", "expected an integer, got string \"many\""] },
        { """{ "items": { "name": "a" } }""", ["$.items", "expected an array, got an object"] },
        { """{ "size": [1, 2, 3] }""", ["$.size", "expected an array of 2 numbers, got an array of 3"] },
        { """{ "tint": [2, 0, 0] }""", ["$.tint", "colour components run from 0 to 1"] },
        { """null""", ["$", "expected an object (MenuData), got null"] },
        { """{ "title": "x" """, ["invalid JSON"] },
    };

    [Theory]
    [MemberData(nameof(BrokenMenus))]
    public void A_broken_data_asset_names_file_path_and_expectation(string json, string[] fragments)
    {
        files.Write("Data/menu.asset.json", json);
        // The store is built after the file is written, because it indexes the folder on
        // construction.
        var store = new ResourceStore(host.World, files.Root);

        var e = Assert.Throws<TemplateFormatException>(() => store.Load<MenuData>("Data/menu"));

        Assert.StartsWith("Data/menu.asset.json: ", e.Message);
        foreach (string fragment in fragments)
        {
            Assert.Contains(fragment, e.Message);
        }
    }
}
