using Crema;

namespace Engine.Runtime;

/// <summary>A behaviour on a pooled template that wants to hear when it is spawned and despawned.</summary>
public abstract class IPrefabPoolElement : Behaviour
{
    public abstract void OnSpawn();

    public abstract void OnDeSpawn();
}
