/*
 * Checks the file, list, dictionary and cloning helpers of QuickAcessUtils. File tests work below
 * a temporary root of their own: Write fills it, the helper runs, and the result is read back from
 * disk. The cloning test opens a headless host first, because it creates nodes.
 */
using Crema;
using Crema.Hosting;
using EngineUtils;

namespace VoCafe.Tests.util;

public sealed class QuickAcessUtilsTests : IDisposable
{
    /// <summary>
    /// The random part keeps tests apart, including the rows of one theory, as each gets its own
    /// class instance.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "vocafe-qa-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that write no files never create the root, and deleting a missing folder would
        // throw.
        if (Directory.Exists(root))
        {
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// Creates the folders on the way and uses the relative path as the file's content.
    /// </summary>
    private string Write(string relative)
    {
        string full = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, relative);
        return full;
    }

    [Fact]
    public void CheckDirectory_creates_every_level_and_empties_files_but_keeps_folders()
    {
        string nested = Path.Combine(root, "a", "b", "c");
        Assert.True(QuickAcessUtils.CheckDirectory(nested, false));
        Assert.True(Directory.Exists(nested));

        Write("a/top.txt");
        Write("a/b/c/deep.bin");
        // With true, files go at every depth, both top.txt and c/deep.bin, while the folders stay.
        Assert.True(QuickAcessUtils.CheckDirectory(Path.Combine(root, "a"), true));
        Assert.Empty(Directory.GetFiles(root, "*", SearchOption.AllDirectories));
        Assert.True(Directory.Exists(nested));
    }

    /// <summary>
    /// The flag matters only for the top level: src.meta is copied when it is false, but
    /// sub/inner.meta is missing from both expected lists.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "src.txt", "src.meta", "sub/inner.txt" })]
    [InlineData(true, new[] { "src.txt", "sub/inner.txt" })]
    public void CopyDirectory_skips_meta_files_below_the_top_always_and_at_the_top_when_asked(bool ignoreMeta, string[] expected)
    {
        Write("from/src.txt");
        Write("from/src.meta");
        Write("from/sub/inner.txt");
        Write("from/sub/inner.meta");
        string to = Path.Combine(root, "to");
        Assert.True(QuickAcessUtils.CopyDirectory(Path.Combine(root, "from"), to, ignoreMeta));
        // Forward slashes and ordinal sorting make the comparison independent of the platform and
        // of the order in which files are listed.
        string[] copied = Directory.GetFiles(to, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(to, f).Replace('\\', '/')).OrderBy(f => f, StringComparer.Ordinal).ToArray();
        Assert.Equal(expected.OrderBy(f => f, StringComparer.Ordinal), copied);
        Assert.False(QuickAcessUtils.CopyDirectory(Path.Combine(root, "missing"), to, false));
    }

    /// <summary>
    /// Equal to an int by its own rule, so IndexOf has to ask the list's elements through MEqual.
    /// </summary>
    private sealed class Same(int value) : ICouldEqual
    {
        public bool MEqual(object? o) => o is int i && i == value;
    }

    [Fact]
    public void List_helpers()
    {
        Assert.Equal(-1, QuickAcessUtils.IndexOf(new List<Same>(), 1));
        // Two elements match, at 1 and 2, and the first one wins.
        Assert.Equal(1, QuickAcessUtils.IndexOf(new List<Same> { new(3), new(1), new(1) }, 1));

        int calls = 0;
        // The callback returns true on its first call, which ends the loop, so calls stays at 1
        // for three items.
        QuickAcessUtils.ForEachAction(new[] { 1, 2, 3 }, (_, _) => ++calls > 0);
        Assert.Equal(1, calls);

        var list = new List<int> { 1, 2 };
        QuickAcessUtils.UnRepeatListAdd(list, 2);
        // Only 3 and 4 are new and go to the end in their order; the null list on the next line
        // changes nothing.
        QuickAcessUtils.CombineList(list, new List<int> { 2, 3, 1, 4 });
        QuickAcessUtils.CombineList(list, null);
        Assert.Equal(new[] { 1, 2, 3, 4 }, list);

        var keys = new MultiKeyDictionary<string, int, string>();
        // Merely reading a missing outer key creates an empty inner dictionary, which is why "a"
        // exists afterwards.
        Assert.Empty(keys["a"]);
        Assert.True(keys.ContainsKey("a"));
        keys["a"][1] = "x";
        Assert.True(keys.ContainsKey("a", 1));
        Assert.False(keys.ContainsKey("b", 1));
    }

    public sealed class Marker : Behaviour
    {
    }

    [Fact]
    public void InstantiateMono_clones_the_node_and_reparents_keeping_local_placement()
    {
        using var host = new HeadlessHost();
        var original = new Node("orig").AddComponent<Marker>();
        original.Transform.LocalPosition = new System.Numerics.Vector3(1, 2, 3);
        var parent = new Node("parent");
        parent.Transform.LocalPosition = new System.Numerics.Vector3(10, 0, 0);

        Marker atRoot = QuickAcessUtils.InstantiateMono(original);
        Assert.Null(atRoot.Transform.Parent);
        Marker under = QuickAcessUtils.InstantiateMono(original, parent.Transform);
        Assert.Same(parent.Transform, under.Transform.Parent);
        // The local position is kept under the new parent, so the clone's world x becomes 11.
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), under.Transform.LocalPosition);
        Assert.NotSame(original, under);
        // The component is already there, so it is returned and no second one is added.
        Assert.Same(under, QuickAcessUtils.CheckComponent<Marker>(under.Node));
    }
}
