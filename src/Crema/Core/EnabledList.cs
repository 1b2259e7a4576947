namespace Crema;

/// <summary>The enabled behaviours of one kind in one world, in the order they were enabled
/// (a world service: the main camera and the current event system are looked up here).</summary>
internal sealed class EnabledList<T> where T : Behaviour
{
    public List<T> Items { get; } = new();

    /// <summary>The list of <paramref name="world"/>, made on first use.</summary>
    public static List<T> For(World world) => world.Services.GetOrAdd(static () => new EnabledList<T>()).Items;

    /// <summary>The list of the current world, or null when there is none (or nothing was enabled).</summary>
    public static List<T>? OfCurrent() => World.HasCurrent ? World.Current.Services.Get<EnabledList<T>>()?.Items : null;
}
