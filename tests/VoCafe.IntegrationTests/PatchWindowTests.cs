/*
 * Sends hot-update events to the shipped patch window in a headless host and reads back its texts,
 * slider and message boxes. The window's replies are events too; the constructor subscribes to
 * three of them and records their type names in answers. xUnit builds a new instance for each test
 * case, so host, window and answers start fresh. Event effects are asserted straight after
 * sending, whereas keys and clicks go through host.Input and need host.Step calls to take effect.
 */
using Crema;
using Crema.Hosting;
using Crema.Input;
using Crema.Messaging;
using Crema.Resources;
using Crema.UI;
using Engine.Runtime;
using Vo;

namespace VoCafe.IntegrationTests;

/// <summary>The shipped patch window against the events of the hot update.</summary>
public sealed class PatchWindowTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the host already exists when the
    /// window is instantiated.
    /// </summary>
    private readonly HeadlessHost host = new();
    private readonly PatchWindow window;
    /// <summary>
    /// Type names in order of arrival; the list is not cleared within a test, so later assertions
    /// include earlier answers.
    /// </summary>
    private readonly List<string> answers = new();
    private readonly EventGroup listening = new();

    public PatchWindowTests()
    {
        GameBoot.EnsureEventSystem();
        window = CremaObject.Instantiate(BuiltinResources.Load<Template>(PkAsseter.PatchWindowPath)!).GetComponent<PatchWindow>()!;
        listening.AddListener<UserEventDefine.UserBeginDownloadWebFiles>(m => answers.Add(m.GetType().Name));
        listening.AddListener<UserEventDefine.UserTryUpdatePackageVersion>(m => answers.Add(m.GetType().Name));
        listening.AddListener<UserEventDefine.UserTryDownloadWebFiles>(m => answers.Add(m.GetType().Name));
    }

    public void Dispose()
    {
        host.Dispose();
    }

    private Text TextAt(string path) => window.Transform.Find(path)!.Node.GetComponent<Text>()!;

    /// <summary>
    /// A megabyte is 1,048,576 bytes here: 3,670,016 gives exactly 3.5. 10,000 bytes would round to
    /// 0.0, so the expected 0.1 pins the smallest size shown.
    /// </summary>
    [Theory]
    [InlineData(10_000L, "0.1")]
    [InlineData(3_670_016L, "3.5")]
    public void The_download_question_shows_the_size_in_megabytes(long bytes, string mb)
    {
        PatchEventDefine.FoundUpdateFiles.SendEventMessage(3, bytes);
        PatchWindow.MessageBox box = Assert.Single(window.MessageBoxes);
        Assert.True(box.ActiveSelf);
        Assert.Equal(string.Format(PatchWindow.PatchMessage, mb), box.Content);
    }

    [Fact]
    public void Progress_moves_the_slider_by_files_and_writes_the_tips_line()
    {
        // The arguments are total files, finished files, total bytes and finished bytes. 1 of 4
        // files gives 0.25, and 8,388,608 of 33,554,432 bytes reads as 8.0 of 32.0 MB.
        PatchEventDefine.DownloadProgressUpdate.SendEventMessage(4, 1, 33_554_432, 8_388_608);
        Assert.Equal(0.25f, window.Transform.Find("UIWindow/Slider")!.Node.GetComponent<Slider>()!.Value, 3);
        Assert.Equal("1/4 (8.0MB/32.0MB)", TextAt("UIWindow/Slider/txt_tips").Content);
        PatchEventDefine.ShowCurVersion.SendEventMessage("15");
        PatchEventDefine.ShowServerVersion.SendEventMessage("16");
        Assert.Equal("当前版本号：15", TextAt("UIWindow/curVersion").Content);
        Assert.Equal("服务器版本号：16", TextAt("UIWindow/serverVersion").Content);
    }

    [Fact]
    public void Confirming_answers_first_then_hides_and_the_box_is_reused()
    {
        PatchEventDefine.PackageVersionUpdateFailed.SendEventMessage();
        PatchWindow.MessageBox box = Assert.Single(window.MessageBoxes);
        Assert.Equal(PatchWindow.VersionErrorMessage, box.Content);
        box.OnClickYes();
        Assert.Equal(new[] { "UserTryUpdatePackageVersion" }, answers);
        Assert.False(box.ActiveSelf);

        PatchEventDefine.WebFileDownloadFailed.SendEventMessage("a.bundle", "timeout");
        // The confirmed box was hidden, so it is free and the next message takes it instead of
        // creating another.
        Assert.Same(box, Assert.Single(window.MessageBoxes));
        // That box is still open and unanswered, so this question needs a second one.
        PatchEventDefine.FoundUpdateFiles.SendEventMessage(1, 1);
        Assert.Equal(2, window.MessageBoxes.Count);
    }

    [Fact]
    public void The_player_confirms_with_a_click_or_the_submit_key()
    {
        // 2,000,000 bytes only has to raise the question; the size shown is tested elsewhere.
        PatchEventDefine.FoundUpdateFiles.SendEventMessage(1, 2_000_000);
        host.Step();
        host.Input.Press(Key.Enter);
        host.Step();
        host.Step();
        Assert.Equal(new[] { "UserBeginDownloadWebFiles" }, answers);

        PatchEventDefine.WebFileDownloadFailed.SendEventMessage("a", "b");
        host.Step();
        // The confirm button sits 110 px below the centre of a 1280x720 screen (y grows downwards on screen).
        host.Input.Click(new System.Numerics.Vector2(640, 360 + 110));
        for (int i = 0; i < 4; i++)
        {
            host.Step();
        }
        // The first entry comes from the Enter key earlier in the test and the second from the
        // click, which shows that the reused box now sends the answer belonging to its new
        // message.
        Assert.Equal(new[] { "UserBeginDownloadWebFiles", "UserTryDownloadWebFiles" }, answers);
    }

    [Fact]
    public void With_keyboard_navigation_a_box_is_the_top_window_with_its_button_highlighted()
    {
        // Navigation is switched on before the event, so the box opens with it active.
        Main.Instance.UINavigation = true;
        VoUINavigation nav = VoUINavigation.Instance;
        PatchEventDefine.FoundUpdateFiles.SendEventMessage(1, 2_000_000);
        PatchWindow.MessageBox box = Assert.Single(window.MessageBoxes);
        host.Step();
        Assert.Same(box.OkButton, nav.current);
        // The highlight image is parented to the selected button, so its parent tells which button
        // is marked.
        Assert.Same(box.OkButton.Transform, nav.curSelectImg!.Transform.Parent);
        Assert.Single(nav.objList);

        // Arrows cannot leave the box, Escape leaves the question open, Enter answers it.
        foreach (Key k in new[] { Key.Up, Key.Left, Key.Down, Key.Right, Key.Escape })
        {
            // Each key gets two frames of its own, so it is dealt with before the next one is
            // pressed.
            host.Input.Press(k);
            host.Step();
            host.Step();
        }
        Assert.Same(box.OkButton, nav.current);
        Assert.True(box.ActiveSelf);
        host.Input.Press(Key.Enter);
        host.Step();
        host.Step();

        Assert.Equal(new[] { "UserBeginDownloadWebFiles" }, answers);
        Assert.False(box.ActiveSelf);
        // Closing the box must take it out of both navigation lists, or the keys would still have
        // a hidden window to act on.
        Assert.Empty(nav.objList);
        Assert.Empty(nav.selectObjList);
    }

    [Fact]
    public void Unknown_messages_are_refused()
    {
        // The handler is called directly with a message it has no case for; the exception must
        // name the type so that the unexpected event can be identified.
        var e = Assert.Throws<NotImplementedException>(() => window.OnHandleEventMessage(new UserEventDefine.UserTryInitialize()));
        Assert.Contains("UserTryInitialize", e.Message);
    }
}
