namespace VoCafe.ContentServer;

/// <summary>Faults to inject, by file name (the last segment of the request path). Thread-safe.</summary>
public sealed class FaultTable
{
    private readonly object gate = new();
    private readonly Dictionary<string, (FaultMode Mode, int Left)> faults = new(StringComparer.Ordinal);

    /// <summary>Makes the next <paramref name="times"/> requests of <paramref name="fileName"/> fail
    /// with <paramref name="mode"/> (every request when negative).</summary>
    public void Set(string fileName, FaultMode mode, int times = -1)
    {
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        lock (gate)
        {
            faults[fileName] = (mode, times);
        }
    }

    /// <summary>Removes every fault.</summary>
    public void Clear()
    {
        lock (gate)
        {
            faults.Clear();
        }
    }

    /// <summary>The fault for this request of <paramref name="fileName"/>, counting it down; null when none.</summary>
    public FaultMode? Take(string fileName)
    {
        lock (gate)
        {
            if (!faults.TryGetValue(fileName, out (FaultMode Mode, int Left) f) || f.Left == 0)
            {
                return null;
            }
            if (f.Left > 0)
            {
                faults[fileName] = (f.Mode, f.Left - 1);
            }
            return f.Mode;
        }
    }

    /// <summary>Parses "name=mode" or "name=mode:times" (modes: refuse, 500, stall, truncate, corrupt).</summary>
    public void Parse(string text)
    {
        int eq = text.IndexOf('=');
        if (eq <= 0)
        {
            throw new ArgumentException($"--fail expects file=mode[:times], got '{text}'");
        }
        string name = text[..eq];
        string rest = text[(eq + 1)..];
        int times = -1;
        int colon = rest.IndexOf(':');
        if (colon >= 0)
        {
            if (!int.TryParse(rest[(colon + 1)..], System.Globalization.CultureInfo.InvariantCulture, out times))
            {
                throw new ArgumentException($"--fail: '{rest[(colon + 1)..]}' is not a number of times");
            }
            rest = rest[..colon];
        }
        Set(name, ParseMode(rest), times);
    }

    /// <summary>A mode by its command-line name.</summary>
    public static FaultMode ParseMode(string text) => text.ToLowerInvariant() switch
    {
        "refuse" => FaultMode.Refuse,
        "500" or "error" or "servererror" => FaultMode.ServerError,
        "stall" => FaultMode.Stall,
        "truncate" => FaultMode.Truncate,
        "corrupt" => FaultMode.Corrupt,
        _ => throw new ArgumentException($"unknown fault '{text}'; use refuse, 500, stall, truncate or corrupt"),
    };
}
