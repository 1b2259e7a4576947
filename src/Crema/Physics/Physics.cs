namespace Crema.Physics;

/// <summary>Ray casts against the colliders of the current world.</summary>
public static class Physics
{
    /// <summary>A mask with every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>Nearest hit along <paramref name="ray"/> within <paramref name="maxDistance"/> on
    /// the layers of <paramref name="layerMask"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool hitTriggers = true) =>
        PhysicsServer.Of(World.Current).Raycast(ray, out hit, maxDistance, layerMask, hitTriggers);

    /// <summary>Every collider hit along the ray (one hit each, its nearest), nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool hitTriggers = true) =>
        PhysicsServer.Of(World.Current).RaycastAll(ray, maxDistance, layerMask, hitTriggers);

    /// <summary>As <see cref="RaycastAll"/> into <paramref name="results"/>, nearest first; returns
    /// how many were written (at most its length, the nearest ones).</summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool hitTriggers = true) =>
        PhysicsServer.Of(World.Current).RaycastNonAlloc(ray, results, maxDistance, layerMask, hitTriggers);
}
