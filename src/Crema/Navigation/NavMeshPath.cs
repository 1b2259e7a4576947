using System.Numerics;

namespace Crema.Navigation;

/// <summary>A computed path: its corners from start to end and its status. Reuse one instance
/// for repeated queries; its corner buffer only grows.</summary>
public sealed class NavMeshPath
{
    internal Vector3[] Buffer = new Vector3[16];

    /// <summary>Status of the last computation.</summary>
    public NavMeshPathStatus Status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    /// <summary>Number of corners (0 for an invalid path).</summary>
    public int CornerCount { get; internal set; }

    /// <summary>The corners, start first (a new array; see <see cref="GetCornersNonAlloc"/>).</summary>
    public Vector3[] Corners => Buffer.AsSpan(0, CornerCount).ToArray();

    /// <summary>The corners as a view of the path's own buffer, valid until the next computation.</summary>
    public ReadOnlySpan<Vector3> CornerSpan => Buffer.AsSpan(0, CornerCount);

    /// <summary>Copies as many corners as fit into <paramref name="results"/>; returns how many.</summary>
    public int GetCornersNonAlloc(Vector3[] results)
    {
        ArgumentNullException.ThrowIfNull(results);
        int n = Math.Min(results.Length, CornerCount);
        Array.Copy(Buffer, results, n);
        return n;
    }

    /// <summary>Length along the corners.</summary>
    public float Length
    {
        get
        {
            float total = 0f;
            for (int i = 1; i < CornerCount; i++)
            {
                total += Vector3.Distance(Buffer[i - 1], Buffer[i]);
            }
            return total;
        }
    }

    /// <summary>Empties the path.</summary>
    public void ClearCorners()
    {
        CornerCount = 0;
        Status = NavMeshPathStatus.PathInvalid;
    }

    internal void Add(Vector3 corner)
    {
        if (CornerCount == Buffer.Length)
        {
            Array.Resize(ref Buffer, Buffer.Length * 2);
        }
        Buffer[CornerCount++] = corner;
    }
}
