using Crema;
using Crema.Hosting;
using Crema.Resources;
using Crema.UI;
using Engine.Runtime;

namespace VoCafe.IntegrationTests;

/// <summary>The shipped launcher screens load and carry the node paths the start-up and the
/// hot update look for.</summary>
public sealed class LauncherContentTests
{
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
        if (path == PkAsseter.PatchWindowPath)
        {
            Assert.NotNull(node.Transform.Find("UIWindow/Slider")!.Node.GetComponent<Slider>());
            Assert.NotNull(node.Transform.Find("UIWindow/MessgeBox/txt_content")!.Node.GetComponent<Text>());
            Assert.NotNull(node.Transform.Find("UIWindow/MessgeBox/btn_ok")!.Node.GetComponent<Button>());
        }
    }
}
