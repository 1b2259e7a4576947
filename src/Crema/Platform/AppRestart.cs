namespace Crema.Platform;

/// <summary>How this process was started, so a desktop restart can start the same program with the same arguments.</summary>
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
}
