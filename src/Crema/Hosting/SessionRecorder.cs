using System.Text;
using System.Text.Json.Nodes;
using Crema.Diagnostics;
using Crema.Input;

namespace Crema.Hosting;

/// <summary>
/// Records a session of one <see cref="GameHost"/> to a file (see <see cref="SessionPlayback"/>
/// for the format's reader): the header, then for every frame the clock reading it began with,
/// the platform input events fed into it and the items the layers above kept in named channels
/// (<see cref="Add"/>). Each frame's line is written and flushed when the frame ends, so a crash
/// keeps every finished frame. The host's clock should hold still within a frame
/// (<see cref="GameHostOptions.SteadyClock"/> or the manual clock) so the replay reads the same
/// times everywhere. Only platform events are input here: steps a test injects into the input
/// system (<see cref="InputSystem.Press"/>, <see cref="InputSystem.Click"/>) are not recorded, so a
/// driver that records posts its input to the backend. One per world, found through <see cref="For"/>.
/// </summary>
public sealed class SessionRecorder : IDisposable
{
    private readonly GameHost host;
    private readonly StreamWriter writer;
    private readonly List<InputEvent> input = new();
    private readonly List<(string Channel, JsonNode? Item)> items = new();
    private SessionFrame? current;
    private bool lastFocus;
    private bool disposed;

    private SessionRecorder(GameHost host, string path, JsonObject? app)
    {
        this.host = host;
        Path = System.IO.Path.GetFullPath(path);
        string? folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        writer = new StreamWriter(new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false));
        World world = host.World;
        lastFocus = host.HasFocus;
        Header = new SessionHeader(world.Timing.StartClock, GameRandom.For(world).Seed, host.Display.Width, host.Display.Height, lastFocus, app);
        WriteLine(SessionFormat.HeaderLine(Header));
        host.Input.Queued += OnQueued;
        world.EarlyUpdate += OnFrameBegun;
        world.FrameEnded += OnFrameEnded;
        world.SetService(this);
    }

    /// <summary>The file being written.</summary>
    public string Path { get; }

    /// <summary>What the first line says.</summary>
    public SessionHeader Header { get; }

    /// <summary>Frames written so far.</summary>
    public int FramesWritten { get; private set; }

    /// <summary>
    /// Starts recording <paramref name="host"/> into <paramref name="path"/> (replaced when it
    /// exists). Attach before the first frame that should be replayed, after seeding the world's
    /// <see cref="GameRandom"/>; <paramref name="app"/> goes into the header as it is.
    /// </summary>
    /// <exception cref="IOException">The file cannot be created.</exception>
    /// <exception cref="InvalidOperationException">The world is recorded already.</exception>
    public static SessionRecorder Start(GameHost host, string path, JsonObject? app = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        if (host.World.GetService<SessionRecorder>() is { disposed: false })
        {
            throw new InvalidOperationException("this world is being recorded already");
        }
        return new SessionRecorder(host, path, app);
    }

    /// <summary>The recorder of <paramref name="world"/> while it records, or null.</summary>
    public static SessionRecorder? For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.GetService<SessionRecorder>() is { disposed: false } r ? r : null;
    }

    /// <summary>Keeps <paramref name="item"/> in <paramref name="channel"/> for the frame being run
    /// (between frames: for the next one). A replay hands it back in the same frame.</summary>
    public void Add(string channel, JsonNode? item)
    {
        ArgumentException.ThrowIfNullOrEmpty(channel);
        if (!disposed)
        {
            items.Add((channel, item));
        }
    }

    /// <summary>Stops recording; the file holds every finished frame.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        OnFrameEnded();
        if (disposed)
        {
            // Writing that last frame failed, and that already closed the file.
            return;
        }
        disposed = true;
        host.Input.Queued -= OnQueued;
        host.World.EarlyUpdate -= OnFrameBegun;
        host.World.FrameEnded -= OnFrameEnded;
        try
        {
            writer.Dispose();
        }
        catch (IOException e)
        {
            EngineLog.Error($"Session recording '{Path}': closing the file failed: {e.Message}");
        }
    }

    private void OnQueued(InputEvent e) => input.Add(e);

    // Events fed before the world steps belong to this frame; anything queued while it runs is
    // applied in the next one, and so is recorded there.
    private void OnFrameBegun()
    {
        // A frame that threw never reached its end; it still happened, and the replay throws there too.
        OnFrameEnded();
        FrameTime timing = host.World.Timing;
        bool focus = host.HasFocus;
        current = new SessionFrame(timing.FrameCount, timing.FrameStartClock, focus != lastFocus ? focus : null, input.ToArray());
        lastFocus = focus;
        input.Clear();
    }

    private void OnFrameEnded()
    {
        if (current is not { } frame)
        {
            return;
        }
        current = null;
        foreach ((string channel, JsonNode? item) in items)
        {
            frame.Add(channel, item);
        }
        items.Clear();
        FramesWritten++;
        WriteLine(SessionFormat.FrameLine(frame));
    }

    private void WriteLine(string line)
    {
        try
        {
            writer.Write(line);
            writer.Write('\n');
            writer.Flush();
        }
        catch (IOException e)
        {
            // The run goes on; the file ends at the last frame that could be written.
            EngineLog.Error($"Session recording '{Path}': writing failed, recording stops: {e.Message}");
            Dispose();
        }
    }
}
