using System.Numerics;
using Crema.Navigation;

namespace Crema.Tests.Navigation;

/// <summary>Small floor plans for navigation tests: a floor whose top is at y = 0, walls as
/// tall boxes, flat patches of another area on the floor.</summary>
public sealed class NavScene
{
    public List<NavMeshBuildSource> Sources { get; } = new();

    public NavMeshBuildSettings Settings { get; } = new() { AgentRadius = 0.5f, CellSize = 0.1f };

    public Bounds Bounds { get; set; } = new(new Vector3(0, 0, 0), new Vector3(24, 6, 24));

    public NavScene Floor(float size = 20f, int area = NavMesh.WalkableArea)
    {
        Sources.Add(NavMeshBuildSource.Box(Matrix4x4.CreateTranslation(0, -0.1f, 0), new Vector3(size, 0.2f, size), area));
        return this;
    }

    /// <summary>A 3 m tall wall from (x0, z0) to (x1, z1), axis-aligned.</summary>
    public NavScene Wall(float x0, float z0, float x1, float z1)
    {
        var center = new Vector3((x0 + x1) / 2, 1.5f, (z0 + z1) / 2);
        Sources.Add(NavMeshBuildSource.Box(Matrix4x4.CreateTranslation(center),
            new Vector3(MathF.Abs(x1 - x0), 3f, MathF.Abs(z1 - z0)), NavMesh.NotWalkableArea));
        return this;
    }

    /// <summary>A flat patch of <paramref name="area"/> on the floor, centred at (x, z).</summary>
    public NavScene Patch(float x, float z, float sizeX, float sizeZ, int area)
    {
        Sources.Add(NavMeshBuildSource.Box(Matrix4x4.CreateTranslation(x, -0.05f, z), new Vector3(sizeX, 0.1f, sizeZ), area));
        return this;
    }

    public NavMeshData Build() => NavMeshBuilder.BuildNavMeshData(Settings, Sources, Bounds);

    public NavMeshData BuildAndAdd()
    {
        NavMeshData data = Build();
        NavMesh.AddNavMeshData(data);
        return data;
    }

    /// <summary>Two rooms split by a wall along x = 0 with a gap of <paramref name="gap"/> centred at z = 0.</summary>
    public NavScene SplitWithGap(float gap)
    {
        Floor();
        Wall(-0.25f, -10f, 0.25f, -gap / 2);
        Wall(-0.25f, gap / 2, 0.25f, 10f);
        return this;
    }
}
