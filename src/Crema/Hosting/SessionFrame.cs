using System.Text.Json.Nodes;
using Crema.Input;

namespace Crema.Hosting;

/// <summary>One frame of a recorded session: the clock reading it began with, the focus when it
/// changed, the platform input events fed before it, and what the layers above kept in their
/// named channels during it (server frames, platform answers, screens).</summary>
public sealed class SessionFrame
{
    private readonly Dictionary<string, List<JsonNode?>> channels = new(StringComparer.Ordinal);

    /// <summary>Creates a frame record.</summary>
    public SessionFrame(int index, double clockTime, bool? focus, IReadOnlyList<InputEvent> input)
    {
        Index = index;
        ClockTime = clockTime;
        Focus = focus;
        Input = input ?? throw new ArgumentNullException(nameof(input));
    }

    /// <summary>The world's frame number (1 for the first frame).</summary>
    public int Index { get; }

    /// <summary>The clock reading the frame began with.</summary>
    public double ClockTime { get; }

    /// <summary>The window's focus when it changed before this frame, otherwise null.</summary>
    public bool? Focus { get; }

    /// <summary>Platform input events fed into this frame, in order.</summary>
    public IReadOnlyList<InputEvent> Input { get; }

    /// <summary>Names of the channels that hold items in this frame, in the order first used.</summary>
    public IEnumerable<string> Channels => channels.Keys;

    /// <summary>The items of <paramref name="channel"/> in this frame, in the order they were kept (none: empty).</summary>
    public IReadOnlyList<JsonNode?> Items(string channel) =>
        channels.TryGetValue(channel, out List<JsonNode?>? items) ? items : [];

    /// <summary>Adds an item to <paramref name="channel"/>.</summary>
    public void Add(string channel, JsonNode? item)
    {
        ArgumentException.ThrowIfNullOrEmpty(channel);
        if (!channels.TryGetValue(channel, out List<JsonNode?>? items))
        {
            items = new List<JsonNode?>();
            channels.Add(channel, items);
        }
        items.Add(item);
    }
}
