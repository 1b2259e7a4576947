namespace Crema.Singletons;

/// <summary>A service run by <see cref="SingletonSystem"/>: created once, updated every frame.</summary>
public interface ISingleton
{
    /// <summary>Called once when the system creates the singleton.</summary>
    void OnCreate(object? createParam);

    /// <summary>Called every frame, in priority order (lower first).</summary>
    void OnUpdate();

    /// <summary>Called when the system destroys the singleton.</summary>
    void OnDestroy();
}
