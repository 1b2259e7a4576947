/*
 * Instantiates the launcher templates in a headless host and checks them in two ways: that the
 * child paths and components expected of them exist, and that their visible texts fit their boxes.
 * The paths are plain strings, so renaming a node in a template breaks the first test rather than
 * the build. The second test swaps in the Raylib rasterizer before instantiating anything, because
 * the result depends on real font metrics.
 */
using Crema;
using Crema.Hosting;
using Crema.Raylib;
using Crema.Resources;
using Crema.Text;
using Crema.UI;
using Engine.Runtime;

namespace VoCafe.IntegrationTests;

/// <summary>The shipped launcher screens load and carry the node paths the start-up and the
/// hot update look for.</summary>
public sealed class LauncherContentTests
{
    /// <summary>
    /// Paths start below the template's root node and must match the node names letter for letter,
    /// including the spelling MessgeBox.
    /// </summary>
    [Theory]
    [InlineData(PkAsseter.LauncherRootPath, new[] { "Canvas/LauncherLoading", "Camera" })]
    [InlineData(PkAsseter.LauncherLoadingPath, new[] { "Title", "Busy" })]
    [InlineData(PkAsseter.PatchWindowPath, new[] { "UIWindow/Slider", "UIWindow/Slider/txt_tips", "UIWindow/curVersion",
        "UIWindow/serverVersion", "UIWindow/MessgeBox", "UIWindow/MessgeBox/txt_content", "UIWindow/MessgeBox/btn_ok" })]
    public void Screens_have_their_required_children(string path, string[] children)
    {
        using var host = new HeadlessHost();
        Template? template = BuiltinResources.Load<Template>(path);
        Assert.NotNull(template);
        Node node = CremaObject.Instantiate(template);
        foreach (string child in children)
        {
            Assert.True(node.Transform.Find(child) is not null, $"{path} lacks {child}");
        }
        // For the patch window a node at the right path is not enough: the slider, the text and
        // the button must also carry their component.
        if (path == PkAsseter.PatchWindowPath)
        {
            Assert.NotNull(node.Transform.Find("UIWindow/Slider")!.Node.GetComponent<Slider>());
            Assert.NotNull(node.Transform.Find("UIWindow/MessgeBox/txt_content")!.Node.GetComponent<Text>());
            Assert.NotNull(node.Transform.Find("UIWindow/MessgeBox/btn_ok")!.Node.GetComponent<Button>());
        }
    }

    [Theory]
    [InlineData(PkAsseter.LauncherRootPath)]
    [InlineData(PkAsseter.LauncherLoadingPath)]
    [InlineData(PkAsseter.PatchWindowPath)]
    [InlineData("UI/TitleScreen")]
    public void Every_text_of_the_shipped_screens_fits_its_box(string path)
    {
        using var host = new HeadlessHost();
        // The real font metrics: a line taller than its box is dropped, so a too-small box hides the text.
        host.World.SetService<IGlyphRasterizer>(new RaylibGlyphRasterizer());
        Node node = CremaObject.Instantiate(BuiltinResources.Load<Template>(path)!);
        if (path == PkAsseter.LauncherLoadingPath)
        {
            // The view lays out on the launcher root's canvas, as at start-up.
            Node root = CremaObject.Instantiate(BuiltinResources.Load<Template>(PkAsseter.LauncherRootPath)!);
            node.Transform.SetParent(root.Transform.Find("Canvas/LauncherLoading"), false);
        }
        // The frames run only once the font service and the parent canvas are in place, so the
        // line counts read below reflect both.
        host.RunFrames(2);
        // Texts on inactive nodes are left out, so only what the screen shows in its initial state
        // is measured.
        foreach (Text text in node.GetComponentsInChildren<Text>(includeInactive: false))
        {
            // An empty text has no line to show, so a count of zero would say nothing about its
            // box.
            if (text.Content.Length > 0)
            {
                Assert.True(text.LineCount > 0, $"{path}: '{text.Transform.GetPath()}' ({text.Content}) shows no line in its box");
            }
        }
    }
}
