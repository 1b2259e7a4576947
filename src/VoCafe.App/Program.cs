/*
 * Runs the game client from the command line and turns the outcome into an exit code. Main parses
 * the options, lets SessionRun replace them for a replay, picks the first scene and attaches the
 * log file. RunWindow and RunHeadless then choose the backend and frame count, and both end in
 * Run, which begins the session, fills the world, runs the frames and passes their number to
 * SessionRun.Finish. Failures while setting up give 2, a failed screenshot or an exception caught
 * around the run gives 1, and a drifted replay gives 3.
 */
using Crema.Diagnostics;
using Crema.Hosting;
using Crema.Raylib;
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
        SessionRun session;
        try
        {
            // The same variable goes in and comes out: for a replay, size, settings, scene, safe
            // area and seed now come from the recording, while ReplayPath, Frames and Headless
            // stay as given. ReplayPath is the same before and after, so the message below can use
            // it.
            session = SessionRun.Prepare(options, out options);
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Console.Error.WriteLine($"VoCafe: cannot replay {options.ReplayPath}: {e.Message}");
            return UsageExitCode;
        }
        using SessionRun run = session;
        string firstScene;
        try
        {
            // Has to follow Prepare, because a replay brings its recorded settings.
            firstScene = GameBoot.PrepareFirstScene(options.Settings);
        }
        catch (Exception e) when (e is ArgumentException or IOException)
        {
            Console.Error.WriteLine($"VoCafe: {e.Message}");
            return UsageExitCode;
        }
        // Every run also keeps its log in the user's data folder (logs/vocafe.log, rolled by size).
        using var logFile = new RollingFileLogSink();
        EngineLog.AddSink(logFile);
        try
        {
            return options.Headless ? RunHeadless(options, run, firstScene) : RunWindow(options, run, firstScene);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "VoCafe stopped");
            return 1;
        }
        finally
        {
            // Runs after the catch has logged its exception and before the using disposes the
            // sink, so the log does not keep a disposed sink.
            EngineLog.RemoveSink(logFile);
        }
    }

    private static int RunWindow(AppOptions options, SessionRun session, string firstScene)
    {
        RaylibBackend backend;
        try
        {
            backend = new RaylibBackend(new WindowOptions(options.Width, options.Height));
        }
        catch (NoDisplayException e)
        {
            Console.Error.WriteLine(
                $"VoCafe: {e.Message}. Run it with --headless, or under a virtual display: xvfb-run -a dotnet run --project src/VoCafe.App");
            return UsageExitCode;
        }
        // Disposed when this method returns, so the host is gone before Main disposes the session
        // and deletes a replay's scratch folder.
        using var host = new GameHost(backend, session.HostOptions(GameHostOptions.RealTime));
        return Run(host, options, session, firstScene, options.Frames ?? 0, options.ScreenshotPath, canDraw: true);
    }

    private static int RunHeadless(AppOptions options, SessionRun session, string firstScene)
    {
        if (options.ScreenshotPath is not null)
        {
            Console.Error.WriteLine("VoCafe: --screenshot is ignored with --headless: nothing is drawn without a window");
        }
        // Glyphs are rasterised on the CPU, so text lays out the same as in the window. Frames keep
        // the pace of real time and work runs on threads, so downloads behave as in the window.
        var backend = new NullBackend(options.Width, options.Height, new RaylibGlyphRasterizer());
        using var host = new GameHost(backend, session.HostOptions(GameHostOptions.RealTime));
        // A replay lasts as long as its recording.
        int frames = options.Frames ?? (options.ReplayPath is null ? AppOptionsParser.DefaultHeadlessFrames : 0);
        // An explicit frame count wins even for a replay. Without one, a plain run takes the
        // headless default and a replay passes 0.
        return Run(host, options, session, firstScene, frames, screenshotPath: null, canDraw: false);
    }

    private static int Run(GameHost host, AppOptions options, SessionRun session, string firstScene, int frames, string? screenshotPath, bool canDraw)
    {
        using var interrupts = new InterruptHandler(host.World);
        try
        {
            // Comes before any scene exists, so the game starts with the seed, the replayed
            // preferences and the recorder already in place.
            session.Begin(host, canDraw);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"VoCafe: cannot record to {options.RecordPath}: {e.Message}");
            return UsageExitCode;
        }
        host.World.Services.Add(new PatchOptions { AutoConfirm = options.ConfirmDialogs });
        if (options.SafeArea is { } insets)
        {
            // The vector is read as left, top, right, bottom: (0, 0, 90, 0) insets only the right
            // side, by 90.
            Crema.UI.SafeArea area = Crema.UI.SafeArea.Of(host.World);
            (area.Left, area.Top, area.Right, area.Bottom) = (insets.X, insets.Y, insets.Z, insets.W);
        }
        if (options.Scene == AppOptionsParser.GallerySceneName)
        {
            // The gallery creates its nodes without naming a world, so this one must be current
            // first.
            host.World.MakeCurrent();
            UiGallery.Build(host.World);
        }
        else if (options.Scene is not null)
        {
            try
            {
                GameBoot.StartScene(host.World, options.Scene);
            }
            catch (FileNotFoundException e)
            {
                // Returning here skips Finish; Main's disposal of the session still closes a
                // recording that has begun.
                Console.Error.WriteLine($"VoCafe: {e.Message}");
                return UsageExitCode;
            }
        }
        else
        {
            GameBoot.Start(host.World, firstScene);
        }
        int ran = host.Run(frames);
        if (screenshotPath is not null)
        {
            // Taken after the last frame, while the host is still alive. A failed save returns
            // before Finish, so no summary is written.
            if (!host.SaveScreenshot(screenshotPath))
            {
                return 1;
            }
            Console.Out.WriteLine($"Screenshot written to {Path.GetFullPath(screenshotPath)}");
        }
        return session.Finish(ran);
    }
}
