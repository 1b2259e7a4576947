using Crema;

namespace Vo;

/// <summary>
/// Finds what a static façade keeps for the current world: one <typeparamref name="T"/> in the
/// world's services, made on first write, so disposing the world takes it along and a new world
/// starts without it.
/// </summary>
internal static class WorldState<T> where T : class, new()
{
    /// <summary>The current world's state, or null when there is no world or it holds none yet.</summary>
    public static T? Existing => World.HasCurrent ? World.Current.Services.Get<T>() : null;

    /// <summary>The current world's state, made on first use.</summary>
    /// <exception cref="InvalidOperationException">No world is running.</exception>
    public static T OfCurrent(string owner) =>
        World.HasCurrent
            ? World.Current.Services.GetOrAdd(static () => new T())
            : throw new InvalidOperationException($"{owner} is kept per world; create a World (or a host) first");

    /// <summary>Writes into the current world's state. Writing a default (<paramref name="isDefault"/>)
    /// where there is no state yet, or no world, does nothing: there is nothing to clear.</summary>
    public static void Set(string owner, bool isDefault, Action<T> write)
    {
        T? state = isDefault ? Existing : OfCurrent(owner);
        if (state is not null)
        {
            write(state);
        }
    }
}
