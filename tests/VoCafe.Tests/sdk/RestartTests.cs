/*
 * Tests the desktop restart by swapping the static RestartCommand for a shell command that records
 * its arguments in a file. ResartApp starts that program and then asks the world to quit; if the
 * start fails, the exception reaches the caller and no quit is requested. Dispose puts the real
 * command back for later tests.
 */
using System.ComponentModel;
using Crema.Hosting;
using Vo;
using VoCafe.Script.Binding;

namespace VoCafe.Tests.sdk;

/// <summary>The desktop restart against a small real program (a shell that writes down its arguments).</summary>
public sealed class RestartTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly LogCapture log = new();
    private readonly string folder = Directory.CreateTempSubdirectory("vocafe-restart-").FullName;

    public void Dispose()
    {
        RuntimeExtention.RestartCommand = Crema.Platform.AppRestart.CurrentCommand;
        log.Dispose();
        host.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void A_script_restarts_the_app_a_fresh_process_gets_the_same_arguments_and_this_one_quits()
    {
        if (!File.Exists("/bin/sh"))
        {
            Assert.Skip("/bin/sh is not on this machine");
        }
        string marker = Path.Combine(folder, "started.txt");
        // Arguments with spaces, quotes and shell characters must arrive one by one, untouched.
        string[] arguments = ["--mode", "host bundle", "it's $HOME; rm -rf x", "拿铁"];
        // The shell takes marker as $0 and the rest as "$@", and prints one argument per line.
        // Writing to a temporary name and renaming it means that the marker appears complete, so
        // the wait below cannot read half a file.
        RuntimeExtention.RestartCommand = () => ("/bin/sh", ["-c", "printf '%s\\n' \"$@\" > \"$0.tmp\" && mv \"$0.tmp\" \"$0\"", marker, .. arguments]);

        using (var lua = new LuaEnv())
        {
            lua.DoString("CS.Vo.RuntimeExtention.ResartApp()");
        }

        Assert.True(host.World.QuitRequested);
        Assert.Contains(" ResartApp", log.Of(Crema.Diagnostics.LogSeverity.Info));
        FramePump.WaitFor(() => File.Exists(marker), "the new process");
        Assert.Equal(arguments, File.ReadAllLines(marker));
    }

    [Fact]
    public void A_program_that_cannot_start_leaves_this_process_running_and_says_why()
    {
        RuntimeExtention.RestartCommand = () => (Path.Combine(folder, "no-such-program"), []);
        // The start throws before the quit request is made, so a failed restart leaves the app in
        // use.
        Assert.ThrowsAny<Win32Exception>(RuntimeExtention.ResartApp);
        Assert.False(host.World.QuitRequested);
    }

    [Fact]
    public void The_current_command_names_this_program()
    {
        (string program, string[] args) = Crema.Platform.AppRestart.CurrentCommand();
        Assert.Equal(Environment.ProcessPath, program);
        // The full command line may begin with entries that are not arguments, such as the program
        // path, so the comparison takes as many items from its end as were returned.
        Assert.Equal(Environment.GetCommandLineArgs()[^args.Length..], args);
    }
}
