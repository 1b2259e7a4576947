using VoCafe.Script.Binding;

namespace Vo;

/// <summary>
/// The minigame components that hold script functions in their own fields (grinder hooks, the
/// painter's stirring callback, the running light's end callback). They register while alive so
/// that a stopping script world empties those fields like the static slots.
/// </summary>
internal static class MinigameScriptCallbacks
{
    private static readonly HashSet<Action> Holders = new();

    /// <summary>Keeps <paramref name="release"/> to be run when the script world stops.</summary>
    public static void Register(Action release) => Holders.Add(release);

    /// <summary>Forgets a holder that went away.</summary>
    public static void Unregister(Action release) => Holders.Remove(release);

    /// <summary>Empties every registered holder's script functions.</summary>
    public static void Release()
    {
        foreach (Action release in Holders.ToArray())
        {
            release();
        }
    }

    /// <summary>Empties one field, releasing its script function.</summary>
    public static void Empty<T>(ref T? slot) where T : Delegate => LuaCallback.Release(ref slot);
}
