using System.Numerics;

namespace Crema.Physics;

/// <summary>A sphere in the node's local space; its radius grows with the node's largest scale.</summary>
public sealed class SphereCollider : Collider
{
    /// <summary>Centre in local space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>Radius in local units; 0.5 by default.</summary>
    public float Radius { get; set; } = 0.5f;

    internal override ColliderShape WorldShape()
    {
        Vector3 c = Transform.TransformPoint(Center);
        return ColliderShape.Capsule(c, c, MathF.Abs(Radius) * MaxAbs(Transform.LossyScale));
    }

    internal override bool RaycastWorld(Ray ray, float maxDistance, ref RaycastHit hit)
    {
        ColliderShape s = WorldShape();
        return CapsuleCollider.RaycastSphere(s.A, s.Radius, ray, maxDistance, ref hit);
    }
}
