using System.Diagnostics;

namespace Crema.Platform;

/// <summary>
/// Restarting the game on a desktop: a fresh process of the same program with the same
/// arguments, after which the caller lets this one end through its normal quit.
/// </summary>
public static class AppRestart
{
    /// <summary>The program and arguments this process was started with. A program run by the
    /// dotnet host gets its assembly path as the first argument, as it was given.</summary>
    public static (string FileName, string[] Arguments) CurrentCommand()
    {
        string[] args = Environment.GetCommandLineArgs();
        string program = Environment.ProcessPath ?? args[0];
        bool hosted = string.Equals(Path.GetFileNameWithoutExtension(program), "dotnet", StringComparison.OrdinalIgnoreCase);
        return (program, hosted ? args : args[1..]);
    }

    /// <summary>Starts <paramref name="fileName"/> with <paramref name="arguments"/> (each passed as
    /// one argument, never through a shell) in the current folder, detached from this process's
    /// standard streams.</summary>
    /// <exception cref="System.ComponentModel.Win32Exception">The program could not be started.</exception>
    public static Process Launch(string fileName, IEnumerable<string> arguments)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        var start = new ProcessStartInfo(fileName)
        {
            UseShellExecute = false,
            WorkingDirectory = Environment.CurrentDirectory,
        };
        foreach (string a in arguments)
        {
            start.ArgumentList.Add(a);
        }
        return Process.Start(start) ?? throw new InvalidOperationException($"{fileName} did not start");
    }
}
