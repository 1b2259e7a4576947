using System.Numerics;

namespace Crema.Navigation;

/// <summary>A point found on the navigation mesh.</summary>
public struct NavMeshHit
{
    /// <summary>The point on the mesh.</summary>
    public Vector3 Position { get; internal set; }

    /// <summary>Distance from the query point to <see cref="Position"/>.</summary>
    public float Distance { get; internal set; }

    /// <summary>Area number of the polygon the point is on.</summary>
    public int Area { get; internal set; }

    /// <summary>Single-bit mask of <see cref="Area"/>.</summary>
    public readonly int Mask => 1 << Area;

    /// <summary>True when a point was found.</summary>
    public bool Hit { get; internal set; }
}
