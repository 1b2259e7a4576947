/*
 * Starts RaylibHost with DISPLAY pointing at servers that cannot be reached, lack OpenGL or reset
 * themselves, and expects either a NoDisplayException with a readable message or a window that
 * runs its frames. The server is started before DISPLAY is set to it, and the host is created
 * last, so the using declarations close the window first and stop the server last. One further
 * test needs no display: it checks which log lines RaylibBackend.IsFatalStartLine counts as fatal.
 */
using Crema.Raylib;
using VoCafe.Testing;

namespace Crema.Raylib.Tests;

/// <summary>Starting the window against displays that are missing, refuse, or reset themselves:
/// a clean error or a window, never a crash of the test process.</summary>
public sealed class WindowStartTests
{
    private static WindowOptions Small => new(160, 120, "test", Resizable: false);

    [Theory]
    [InlineData(":4093", "':4093'")]
    [InlineData("unix:4094.0", "'unix:4094.0'")]
    [InlineData("", "no display found")]
    public async Task A_display_that_cannot_be_reached_gives_a_clear_error_and_a_window_still_opens_after_it(string value, string said)
    {
        using XvfbServer xvfb = await XvfbServer.StartAsync(320, 240);
        // An empty value in the data means that DISPLAY is unset, not set to an empty text. The
        // block ends before DISPLAY is set again below.
        using (NativeEnvironment.Set("DISPLAY", value.Length == 0 ? null : value))
        {
            var e = Assert.Throws<NoDisplayException>(() => new RaylibHost(Small));
            Assert.Contains(said, e.Message);
            Assert.DoesNotContain('\n', e.Message);
        }
        // The failed start must leave the process able to open a window, so the second host runs
        // in the same test.
        using var display = NativeEnvironment.Set("DISPLAY", xvfb.Display);
        using var host = new RaylibHost(Small);
        host.Run(2);
        Assert.Equal(2, host.FrameCount);
    }

    [Fact]
    public async Task A_display_without_OpenGL_gives_a_clear_error()
    {
        using XvfbServer plain = await XvfbServer.StartAsync(320, 240, "-extension", "GLX");
        // This server accepts connections but has no GLX, so the message must blame OpenGL and not
        // an unreachable display.
        using var display = NativeEnvironment.Set("DISPLAY", plain.Display);
        var e = Assert.Throws<NoDisplayException>(() => new RaylibHost(Small));
        Assert.Contains($"'{plain.Display}' has no OpenGL", e.Message);
    }

    /// <summary>
    /// The code alone does not decide the last group: a line with 65544 about monitor gamma is
    /// harmless. A missing description or a code that is not a number has to give false instead of
    /// throwing.
    /// </summary>
    [Theory]
    [InlineData("GLFW: Failed to initialize GLFW", true)]
    [InlineData("GLFW: Failed to initialize Window", true)]
    [InlineData("GLFW: Error: 65550 Description: X11: Failed to open display :3", true)]
    [InlineData("GLFW: Error: 65542 Description: GLX: GLX extension not found", true)]
    [InlineData("GLFW: Error: 65543 Description: GLX: Failed to create context", true)]
    [InlineData("GLFW: Error: 65545 Description: GLX: Failed to find a suitable GLXFBConfig", true)]
    [InlineData("GLFW: Error: 65544 Description: X11: Failed to get monitor gamma", false)]
    [InlineData("GLFW: Error: 65544", false)]
    [InlineData("GLFW: Error: x Description: y", false)]
    [InlineData("SHADER: [ID 3] Compiled successfully", false)]
    public void Only_the_start_failures_the_window_library_does_not_survive_stop_the_program(string line, bool fatal) =>
        Assert.Equal(fatal, RaylibBackend.IsFatalStartLine(line));

    /// <summary>A bare Xvfb resets itself whenever its last client leaves, here every time a window
    /// closes; the next window's display check and the window itself must not land in that reset.</summary>
    [Fact]
    public async Task Windows_open_back_to_back_on_a_display_that_resets_when_its_last_client_leaves()
    {
        using XvfbServer xvfb = await XvfbServer.StartAsync(320, 240);
        using var display = NativeEnvironment.Set("DISPLAY", xvfb.Display);
        for (int i = 0; i < 12; i++)
        {
            // The host is disposed at the end of each round, so the next window opens right behind
            // the close, with no pause between them.
            using var host = new RaylibHost(Small);
            host.Run(1);
            Assert.Equal(1, host.FrameCount);
        }
    }
}
