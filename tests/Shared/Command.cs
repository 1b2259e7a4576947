using System.Diagnostics;

namespace VoCafe.Testing;

/// <summary>Runs a system program to its end (mount, umount) and gives its exit code and output.</summary>
public static class Command
{
    /// <summary>The exit code and the error and normal output; -1 and the reason when it cannot start.</summary>
    public static (int Code, string Output) Run(string program, params string[] args)
    {
        try
        {
            var start = new ProcessStartInfo(program, args) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            using Process p = Process.Start(start)!;
            string output = p.StandardError.ReadToEnd() + p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return (p.ExitCode, output);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (-1, e.Message);
        }
    }
}
