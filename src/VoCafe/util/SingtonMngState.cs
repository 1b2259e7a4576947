using Crema;

namespace EngineUtils;

/// <summary>What <see cref="SingtonMng"/> keeps for one world (a world service): the kept
/// components by type and the registry of the active scene.</summary>
internal sealed class SingtonMngState
{
    public Dictionary<Type, Behaviour> Kept { get; } = new();

    public SingtonMng? Registry { get; set; }

    /// <summary>The state of the current world, made on first use.</summary>
    public static SingtonMngState OfCurrent() => World.Current.Services.GetOrAdd(static () => new SingtonMngState());

    /// <summary>The state of the current world, or null when it has none (or there is no world).</summary>
    public static SingtonMngState? Existing() => World.HasCurrent ? World.Current.Services.Get<SingtonMngState>() : null;
}
