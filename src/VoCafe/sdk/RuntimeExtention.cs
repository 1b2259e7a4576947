using System.Diagnostics;
using Core;
using Crema;
using Crema.Platform;

namespace Vo;

/// <summary>Engine-side services for the scripts: ray casts, navigation-mesh points, screen and
/// UI-rectangle conversions, the overlay camera stack, bits and times, web addresses, quitting and
/// restarting the application.</summary>
public static partial class RuntimeExtention
{
    /// <summary>The program and arguments of the replacement process; tests point it at a small program of their own.
    /// Not reachable from scripts, so a script can restart the game but not start another program.</summary>
    internal static Func<(string FileName, string[] Arguments)> RestartCommand = AppRestart.CurrentCommand;

    /// <summary>Quits the application at the end of this frame.</summary>
    public static void ExitGame() => World.Current.RequestQuit();

    /// <summary>
    /// Restarts the application: a fresh process of the same program with the same arguments
    /// starts, and this one quits through its normal end of the frame loop. When the new process
    /// cannot start, the error reaches the caller and this one keeps running.
    /// </summary>
    public static void ResartApp()
    {
        Log.Info(" ResartApp");
        (string program, string[] arguments) = RestartCommand();
        using Process started = Launch(program, arguments);
        World.Current.RequestQuit();
    }

    // Each argument is passed as it is, never through a shell.
    private static Process Launch(string program, string[] arguments)
    {
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            WorkingDirectory = Environment.CurrentDirectory,
        };
        foreach (string a in arguments)
        {
            start.ArgumentList.Add(a);
        }
        return Process.Start(start) ?? throw new InvalidOperationException(program + " did not start");
    }
}
