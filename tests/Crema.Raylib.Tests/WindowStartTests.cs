using Crema.Raylib;
using VoCafe.Testing;

namespace Crema.Raylib.Tests;

/// <summary>Starting the window against displays that are missing, refuse, or reset themselves:
/// a clean error or a window, never a crash of the test process.</summary>
public sealed class WindowStartTests : IAsyncLifetime
{
    private XvfbServer? xvfb;
    private NativeEnvironment? display;

    public async ValueTask InitializeAsync()
    {
        xvfb = await XvfbServer.StartAsync(640, 480);
        display = NativeEnvironment.Set("DISPLAY", xvfb.Display);
    }

    public ValueTask DisposeAsync()
    {
        display?.Dispose();
        xvfb?.Dispose();
        return ValueTask.CompletedTask;
    }

    [Theory]
    [InlineData(":4093", "':4093'")]
    [InlineData("unix:4094.0", "'unix:4094.0'")]
    [InlineData("", "no display found")]
    public void A_display_that_cannot_be_reached_gives_a_clear_error_and_a_window_still_opens_after_it(string value, string said)
    {
        using (NativeEnvironment.Set("DISPLAY", value.Length == 0 ? null : value))
        {
            var e = Assert.Throws<NoDisplayException>(() => new RaylibHost(new WindowOptions(160, 120, "test", Resizable: false)));
            Assert.Contains(said, e.Message);
            Assert.DoesNotContain('\n', e.Message);
        }
        using var host = new RaylibHost(new WindowOptions(160, 120, "test", Resizable: false));
        host.Run(2);
        Assert.Equal(2, host.FrameCount);
    }

    /// <summary>A bare Xvfb resets itself whenever its last client leaves, here every time a window
    /// closes; the next window's display check and the window itself must not land in that reset.</summary>
    [Fact]
    public void Windows_open_back_to_back_on_a_display_that_resets_when_its_last_client_leaves()
    {
        for (int i = 0; i < 12; i++)
        {
            using var host = new RaylibHost(new WindowOptions(160, 120, "test", Resizable: false));
            host.Run(1);
            Assert.Equal(1, host.FrameCount);
        }
    }
}
