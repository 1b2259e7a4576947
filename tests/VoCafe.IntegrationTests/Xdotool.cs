using System.Diagnostics;
using VoCafe.Testing;

namespace VoCafe.IntegrationTests;

/// <summary>Real X input events on a virtual display, through xdotool (the OS input path, not
/// the engine's injection API).</summary>
internal sealed class Xdotool(string display)
{
    private readonly string exe = XvfbServer.RequireProgram("xdotool", "xdotool");

    /// <summary>A quick click at (<paramref name="x"/>, <paramref name="y"/>): press, 12 ms, release,
    /// as a fast finger or a touchpad tap does.</summary>
    public void QuickClick(int x, int y) =>
        Run("mousemove", $"{x}", $"{y}", "mousedown", "1", "sleep", "0.012", "mouseup", "1");

    /// <summary>A click as a hand on a mouse makes it: move, settle, press for 100 ms, release.</summary>
    public void Click(int x, int y) =>
        Run("mousemove", $"{x}", $"{y}", "sleep", "0.05", "mousedown", "1", "sleep", "0.1", "mouseup", "1");

    /// <summary>A stroke with the left button held: press at the first point, move through the
    /// rest with a short pause between steps (so each frame sees a move), release at the last.</summary>
    public void Drag(IReadOnlyList<(int X, int Y)> path)
    {
        var args = new List<string> { "mousemove", $"{path[0].X}", $"{path[0].Y}", "sleep", "0.05", "mousedown", "1" };
        foreach ((int x, int y) in path.Skip(1))
        {
            args.AddRange(["mousemove", $"{x}", $"{y}", "sleep", "0.02"]);
        }
        args.AddRange(["sleep", "0.05", "mouseup", "1", "sleep", "0.1"]);
        Run([.. args]);
    }

    /// <summary>Holds <paramref name="key"/> down for <paramref name="seconds"/>.</summary>
    public void Hold(string key, double seconds) =>
        Run("keydown", key, "sleep", seconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture), "keyup", key);

    /// <summary>A key tap (press and release at once).</summary>
    public void Tap(string key) => Run("key", key);

    /// <summary>Runs xdotool with these arguments (a chain of its commands).</summary>
    public void Run(params string[] args)
    {
        var psi = new ProcessStartInfo(exe, args) { UseShellExecute = false, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = display;
        using Process p = Process.Start(psi) ?? throw new InvalidOperationException("xdotool did not start");
        string errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed: {errors}");
    }
}
