using System.Numerics;

namespace Crema.Physics;

/// <summary>
/// A shape on a node that ray casts can hit and triggers can overlap. The node's layer decides
/// which ray casts see it. A collider takes part while it is enabled on an active node.
/// </summary>
public abstract class Collider : Behaviour
{
    internal int ServerSlot = -1;

    /// <summary>A trigger reports enter and exit to the behaviours of both nodes instead of blocking.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>The world-space box around the collider as it stands now.</summary>
    public Bounds Bounds => WorldShape().Bounds;

    /// <summary>Casts a ray against this collider alone, ignoring layers.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (ray.Direction == Vector3.Zero || !(maxDistance >= 0f) || !IsActiveAndEnabled)
        {
            return false;
        }
        return RaycastWorld(ray, maxDistance, ref hit);
    }

    /// <summary>Registers with the world's physics while live.</summary>
    protected internal override void OnEnable() => PhysicsServer.Of(Node.World).Add(this);

    /// <summary>Leaves the world's physics; overlapping triggers see an exit on the next step.</summary>
    protected internal override void OnDisable() => PhysicsServer.Of(Node.World).Remove(this);

    /// <summary>Finds the nearest hit within <paramref name="maxDistance"/>; fills everything but the collider.</summary>
    internal abstract bool RaycastWorld(Ray ray, float maxDistance, ref RaycastHit hit);

    /// <summary>False while there is nothing to collide with (a mesh collider without triangles).</summary>
    internal virtual bool HasShape => true;

    /// <summary>The collider's placement for overlap tests.</summary>
    internal abstract ColliderShape WorldShape();

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}
