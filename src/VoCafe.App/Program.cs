using Crema.Diagnostics;
using Crema.Hosting;
using Crema.Raylib;
using Crema.Text;
using Vo;

namespace VoCafe.App;

/// <summary>Entry point of the game client.</summary>
public static class Program
{
    /// <summary>Exit code for bad options and for a machine without a display.</summary>
    public const int UsageExitCode = 2;

    public static int Main(string[] args)
    {
        if (!AppOptionsParser.TryParse(args, out AppOptions options, out string error))
        {
            Console.Error.WriteLine($"VoCafe: {error} (see --help)");
            return UsageExitCode;
        }
        if (options.ShowHelp)
        {
            Console.Out.Write(AppOptionsParser.HelpText);
            return 0;
        }
        string firstScene;
        try
        {
            firstScene = GameBoot.PrepareFirstScene(options.Settings);
        }
        catch (Exception e) when (e is ArgumentException or IOException)
        {
            Console.Error.WriteLine($"VoCafe: {e.Message}");
            return UsageExitCode;
        }
        PatchWindow.AutoConfirm = options.ConfirmDialogs;
        // Every run also keeps its log in the user's data folder (logs/vocafe.log, rolled by size).
        using var logFile = new RollingFileLogSink();
        EngineLog.AddSink(logFile);
        try
        {
            return options.Headless ? RunHeadless(options, firstScene) : RunWindow(options, firstScene);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "VoCafe stopped");
            return 1;
        }
        finally
        {
            EngineLog.RemoveSink(logFile);
        }
    }

    private static int RunWindow(AppOptions options, string firstScene)
    {
        RaylibHost host;
        try
        {
            host = new RaylibHost(new WindowOptions(options.Width, options.Height));
        }
        catch (NoDisplayException e)
        {
            Console.Error.WriteLine(
                $"VoCafe: {e.Message}. Run it with --headless, or under a virtual display: xvfb-run -a dotnet run --project src/VoCafe.App");
            return UsageExitCode;
        }

        void OnCancel(object? sender, ConsoleCancelEventArgs e)
        {
            // Ctrl+C ends the game the way closing the window does.
            e.Cancel = true;
            host.World.RequestQuit();
        }

        Console.CancelKeyPress += OnCancel;
        try
        {
            using (host)
            {
                GameBoot.Start(host.World, firstScene);
                host.Run(options.Frames ?? 0);
                if (options.ScreenshotPath is not null)
                {
                    if (!host.SaveScreenshot(options.ScreenshotPath))
                    {
                        return 1;
                    }
                    Console.Out.WriteLine($"Screenshot written to {Path.GetFullPath(options.ScreenshotPath)}");
                }
            }
        }
        finally
        {
            Console.CancelKeyPress -= OnCancel;
        }
        return 0;
    }

    private static int RunHeadless(AppOptions options, string firstScene)
    {
        if (options.ScreenshotPath is not null)
        {
            Console.Error.WriteLine("VoCafe: --screenshot is ignored with --headless: nothing is drawn without a window");
        }
        using var host = new HeadlessHost(options.Width, options.Height);
        // Glyphs are rasterised on the CPU, so text lays out the same as in the window.
        host.World.SetService<IGlyphRasterizer>(new RaylibGlyphRasterizer());
        GameBoot.Start(host.World, firstScene);
        RunPaced(host, options.Frames ?? AppOptionsParser.DefaultHeadlessFrames);
        return 0;
    }

    /// <summary>Runs the frames at the target frame rate of real time, as a window would: the clock
    /// still advances one fixed step per frame, but downloads and other work on real threads get the
    /// time they would have in the window.</summary>
    private static void RunPaced(HeadlessHost host, int frames)
    {
        var wall = System.Diagnostics.Stopwatch.StartNew();
        double due = 0;
        for (int i = 0; i < frames && !host.World.QuitRequested; i++)
        {
            host.Step();
            due += host.FrameStep;
            TimeSpan ahead = TimeSpan.FromSeconds(due) - wall.Elapsed;
            if (ahead > TimeSpan.Zero)
            {
                Thread.Sleep(ahead);
            }
        }
    }
}
