using Core;
using Crema;
using Crema.Diagnostics;

namespace Vo;

/// <summary>
/// Development aid: watches the script folder and, a short while after the last saved change,
/// restarts the script world through the in-app restart, so a change shows without relaunching.
/// The watcher's thread only raises a flag; the restart starts on the main thread.
/// </summary>
public sealed class ScriptHotReload : Behaviour
{
    /// <summary>Seconds without further changes before the restart starts (editors save in bursts).</summary>
    public float settleSeconds = 0.25f;

    private FileSystemWatcher? watcher;
    private int changed;
    private bool pending;
    private double lastChangeSeen;

    /// <summary>The folder being watched, or null.</summary>
    public string? WatchedFolder { get; private set; }

    /// <summary>Number of restarts this component started.</summary>
    public int RestartCount { get; private set; }

    /// <summary>Starts watching *.lua files under <paramref name="folder"/> (subfolders included).</summary>
    public void Watch(string folder)
    {
        StopWatching();
        if (!Directory.Exists(folder))
        {
            EngineLog.Warning($"Script hot reload is off: the script folder {folder} does not exist");
            return;
        }
        try
        {
            watcher = new FileSystemWatcher(folder, "*.lua")
            {
                IncludeSubdirectories = true,
                NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size | NotifyFilters.DirectoryName,
            };
            watcher.Changed += OnFileEvent;
            watcher.Created += OnFileEvent;
            watcher.Deleted += OnFileEvent;
            watcher.Renamed += OnFileEvent;
            // Too many changes at once overflow the watcher's buffer: reload anyway.
            watcher.Error += (_, _) => Interlocked.Exchange(ref changed, 1);
            watcher.EnableRaisingEvents = true;
            WatchedFolder = folder;
            Log.Info("Script hot reload: watching " + folder);
        }
        catch (Exception e) when (e is IOException or ArgumentException or PlatformNotSupportedException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"Script hot reload is off: cannot watch {folder}: {e.Message}");
            StopWatching();
        }
    }

    protected override void Update()
    {
        double now = Node.World.Timing.RealtimeSinceStartup;
        if (Interlocked.Exchange(ref changed, 0) == 1)
        {
            pending = true;
            lastChangeSeen = now;
        }
        if (!pending || now - lastChangeSeen < settleSeconds)
        {
            return;
        }
        if (!AppStartUp.HasInstance)
        {
            // Nothing has started the game in this world, so there is nothing to restart.
            pending = false;
            return;
        }
        AppStartUp startUp = AppStartUp.Instance;
        if (startUp.isResetAppIng)
        {
            // A restart is running: the change is picked up by the next one.
            return;
        }
        pending = false;
        RestartCount++;
        Log.Info("Script hot reload: scripts changed, restarting the script world");
        startUp.ResetApp();
    }

    protected override void OnDestroy() => StopWatching();

    private void OnFileEvent(object sender, FileSystemEventArgs e) => Interlocked.Exchange(ref changed, 1);

    private void StopWatching()
    {
        if (watcher is not null)
        {
            watcher.EnableRaisingEvents = false;
            watcher.Dispose();
            watcher = null;
        }
        WatchedFolder = null;
    }
}
