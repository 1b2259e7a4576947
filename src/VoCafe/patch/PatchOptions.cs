using Crema;

namespace Vo;

/// <summary>
/// How the hot update runs in one world, a world service: the app registers one for
/// <c>--confirm-dialogs</c>, tests for shorter timeouts. A world without one uses
/// <see cref="Default"/>.
/// </summary>
public sealed class PatchOptions
{
    /// <summary>The options of a world that registered none: boxes wait for the player, requests get 60 s.</summary>
    public static PatchOptions Default { get; } = new();

    /// <summary>When set, every message box of the patch window is confirmed as soon as it shows
    /// (unattended runs).</summary>
    public bool AutoConfirm { get; init; }

    /// <summary>Seconds the version and manifest requests may take before they count as failed.</summary>
    public int RequestTimeoutSeconds { get; init; } = 60;

    /// <summary>The options of the current world, or <see cref="Default"/>.</summary>
    public static PatchOptions Current =>
        (World.HasCurrent ? World.Current.GetService<PatchOptions>() : null) ?? Default;
}
