using System.Numerics;
using BenchmarkDotNet.Attributes;
using Crema;
using Crema.Diagnostics;
using Crema.Hosting;
using Crema.Navigation;

namespace VoCafe.Benchmarks;

/// <summary>The café floor plan shared by the navigation benchmarks.</summary>
internal static class CafeFloor
{
    public static List<NavMeshBuildSource> Sources()
    {
        var s = new List<NavMeshBuildSource>
        {
            NavMeshBuildSource.Box(Matrix4x4.CreateTranslation(0, -0.1f, 0), new Vector3(16, 0.2f, 12)),
            Wall(-8.1f, -6.1f, -7.9f, 6.1f), Wall(7.9f, -6.1f, 8.1f, 6.1f), Wall(-8.1f, 5.9f, 8.1f, 6.1f),
            // The front wall with a 1.6 m door in the middle.
            Wall(-8.1f, -6.1f, -0.8f, -5.9f), Wall(0.8f, -6.1f, 8.1f, -5.9f),
            // The counter along the back right.
            NavMeshBuildSource.Box(Matrix4x4.CreateTranslation(4.5f, 0.55f, 4), new Vector3(5, 1.1f, 0.8f), NavMesh.NotWalkableArea),
        };
        for (int i = 0; i < 8; i++)
        {
            // Four tables a row, 3.8 m apart: the aisles between two chairs are 1.35 m wide.
            float x = -5.7f + (i % 4) * 3.8f, z = i < 4 ? -2.5f : 1.5f;
            s.Add(NavMeshBuildSource.Box(Matrix4x4.CreateTranslation(x, 0.38f, z), new Vector3(1.1f, 0.76f, 1.1f), NavMesh.NotWalkableArea));
            s.Add(NavMeshBuildSource.Box(Matrix4x4.CreateTranslation(x - 1.0f, 0.23f, z), new Vector3(0.45f, 0.46f, 0.45f), NavMesh.NotWalkableArea));
            s.Add(NavMeshBuildSource.Box(Matrix4x4.CreateTranslation(x + 1.0f, 0.23f, z), new Vector3(0.45f, 0.46f, 0.45f), NavMesh.NotWalkableArea));
        }
        return s;
    }

    private static NavMeshBuildSource Wall(float x0, float z0, float x1, float z1) =>
        NavMeshBuildSource.Box(Matrix4x4.CreateTranslation((x0 + x1) / 2, 1.5f, (z0 + z1) / 2),
            new Vector3(x1 - x0, 3, z1 - z0), NavMesh.NotWalkableArea);
}
