using System.Diagnostics;
using Core;
using Crema;
using Crema.Platform;

namespace Vo;

/// <summary>Engine-side services for the scripts: quitting and restarting the application.</summary>
public static partial class RuntimeExtention
{
    /// <summary>Starts the replacement process; tests point it at a small program of their own.</summary>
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
        using Process started = AppRestart.Launch(program, arguments);
        World.Current.RequestQuit();
    }
}
