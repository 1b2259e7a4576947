using System.Text.Json;
using System.Text.Json.Nodes;
using Crema.Diagnostics;
using Crema.Input;

namespace Crema.Hosting;

/// <summary>
/// A recorded session played back (see <see cref="SessionRecorder"/> and the format in the
/// session file's header): handed to a <see cref="GameHost"/> through
/// <see cref="GameHostOptions.Playback"/>, it sets the manual clock to each frame's recorded
/// reading, feeds the frame's recorded input instead of the backend's and reports the recorded
/// focus; the layers above take the frame's channel items (<see cref="Take"/>) at the point where
/// they were recorded. The host's run ends with the last frame.
/// </summary>
public sealed class SessionPlayback : IInputSource
{
    private readonly IReadOnlyList<SessionFrame> frames;
    private readonly Dictionary<string, int> taken = new(StringComparer.Ordinal);
    private int position = -1;

    private SessionPlayback(SessionHeader header, IReadOnlyList<SessionFrame> frames, string source)
    {
        Header = header;
        this.frames = frames;
        Source = source;
        HasFocus = header.Focus;
    }

    /// <summary>What the file's first line says.</summary>
    public SessionHeader Header { get; }

    /// <summary>Where the session was read from.</summary>
    public string Source { get; }

    /// <summary>Every recorded frame, in order.</summary>
    public IReadOnlyList<SessionFrame> Frames => frames;

    /// <summary>The frame being played, or null before the first and after the last.</summary>
    public SessionFrame? Current => position >= 0 && position < frames.Count ? frames[position] : null;

    /// <summary>True once every frame was played.</summary>
    public bool Ended => position >= frames.Count;

    /// <summary>The window's focus as recorded up to the current frame.</summary>
    public bool HasFocus { get; private set; }

    /// <summary>Reads the session file at <paramref name="path"/>. A last line cut off by a crash is
    /// dropped with a warning.</summary>
    /// <exception cref="FormatException">The file is no session file of a readable version, or a
    /// line before the last is malformed (the message names the line).</exception>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public static SessionPlayback Load(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        string[] lines = File.ReadAllLines(path);
        return Parse(lines, Path.GetFullPath(path));
    }

    /// <summary>Reads a session from its lines (<paramref name="source"/> names it in messages).</summary>
    /// <exception cref="FormatException">As for <see cref="Load"/>.</exception>
    public static SessionPlayback Parse(IReadOnlyList<string> lines, string source)
    {
        ArgumentNullException.ThrowIfNull(lines);
        if (lines.Count == 0 || string.IsNullOrWhiteSpace(lines[0]))
        {
            throw new FormatException($"{source}: empty, not a session file");
        }
        SessionHeader header;
        try
        {
            header = SessionFormat.ReadHeader(lines[0]);
        }
        catch (JsonException e)
        {
            throw new FormatException($"{source} line 1: {e.Message}", e);
        }
        catch (FormatException e)
        {
            throw new FormatException($"{source} line 1: {e.Message}", e);
        }
        var frames = new List<SessionFrame>();
        for (int i = 1; i < lines.Count; i++)
        {
            if (string.IsNullOrWhiteSpace(lines[i]))
            {
                continue;
            }
            SessionFrame frame;
            try
            {
                frame = SessionFormat.ReadFrame(lines[i]);
            }
            catch (Exception e) when ((e is JsonException or FormatException) && i == lines.Count - 1)
            {
                EngineLog.Warning($"{source} line {i + 1}: an unfinished last frame is dropped ({e.Message})");
                break;
            }
            catch (Exception e) when (e is JsonException or FormatException)
            {
                throw new FormatException($"{source} line {i + 1}: {e.Message}", e);
            }
            if (frames.Count > 0 && frame.Index <= frames[^1].Index)
            {
                throw new FormatException($"{source} line {i + 1}: frame {frame.Index} does not follow frame {frames[^1].Index}");
            }
            frames.Add(frame);
        }
        return new SessionPlayback(header, frames, source);
    }

    /// <summary>Moves to the next frame; false when none is left.</summary>
    public bool MoveNext()
    {
        if (position < frames.Count)
        {
            position++;
        }
        taken.Clear();
        if (Current is { Focus: bool focus })
        {
            HasFocus = focus;
        }
        return position < frames.Count;
    }

    /// <summary>The items of <paramref name="channel"/> in the current frame not taken yet, in
    /// recorded order; each is handed out once.</summary>
    public IReadOnlyList<JsonNode?> Take(string channel)
    {
        if (Current is not { } frame)
        {
            return [];
        }
        IReadOnlyList<JsonNode?> all = frame.Items(channel);
        int from = taken.GetValueOrDefault(channel);
        if (from >= all.Count)
        {
            return [];
        }
        taken[channel] = all.Count;
        return from == 0 ? all : all.Skip(from).ToArray();
    }

    /// <summary>The recorded playback of <paramref name="world"/> while it replays, or null.</summary>
    public static SessionPlayback? For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.GetService<SessionPlayback>();
    }

    /// <inheritdoc />
    void IInputSource.Poll()
    {
    }

    /// <summary>Queues the current frame's recorded events.</summary>
    public void Feed(InputSystem input)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (Current is not { } frame)
        {
            return;
        }
        foreach (InputEvent e in frame.Input)
        {
            input.Queue(e);
        }
    }
}
