using System.Net;

namespace VoCafe.GameServer;

/// <summary>Where the sample server listens and how it behaves.</summary>
public sealed record GameServerOptions
{
    /// <summary>Default port of the sample server.</summary>
    public const int DefaultPort = 27100;

    /// <summary>Address to listen on; loopback unless asked otherwise.</summary>
    public IPAddress Address { get; init; } = IPAddress.Loopback;

    /// <summary>Port to listen on; 0 picks a free one (see <see cref="GameServer.Port"/>).</summary>
    public int Port { get; init; } = DefaultPort;

    /// <summary>Time between two café orders pushed to a logged-in player.</summary>
    public TimeSpan OrderInterval { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>How long a day plan is held back before it is sent (to try a client's patience); zero sends at once.</summary>
    public TimeSpan DayPlanDelay { get; init; } = TimeSpan.Zero;

    /// <summary>Largest request frame accepted from a client; a longer one closes the connection.</summary>
    public int MaxRequestLength { get; init; } = 64 * 1024;

    /// <summary>Largest count a flood request may ask for.</summary>
    public int MaxFloodCount { get; init; } = 1_000_000;

    /// <summary>Seed of the order generator, so a run can be repeated.</summary>
    public int Seed { get; init; } = 20240601;
}
