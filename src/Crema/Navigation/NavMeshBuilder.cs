using System.Numerics;
using Crema.Diagnostics;

namespace Crema.Navigation;

/// <summary>Builds navigation mesh data from sources inside a box, now or in the background.</summary>
public static class NavMeshBuilder
{
    internal sealed record Result(NavGrid Grid, NavSurface Surface, Bounds Bounds);

    /// <summary>Builds new data from <paramref name="sources"/> within <paramref name="bounds"/>.</summary>
    public static NavMeshData BuildNavMeshData(NavMeshBuildSettings settings, IReadOnlyList<NavMeshBuildSource> sources, Bounds bounds)
    {
        var data = new NavMeshData(settings.AgentTypeId);
        UpdateNavMeshData(data, settings, sources, bounds);
        return data;
    }

    /// <summary>Rebuilds <paramref name="data"/> now. Returns false (data unchanged, reason
    /// logged) when the build cannot be done.</summary>
    public static bool UpdateNavMeshData(NavMeshData data, NavMeshBuildSettings settings, IReadOnlyList<NavMeshBuildSource> sources, Bounds bounds)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(sources);
        try
        {
            Put(data, Build(settings.Clone(), sources, bounds));
            return true;
        }
        catch (ArgumentException e)
        {
            EngineLog.Error($"Navigation mesh build failed: {e.Message}");
            return false;
        }
    }

    /// <summary>Rebuilds <paramref name="data"/> on a worker thread; the sources (and mesh arrays)
    /// are copied now, so they may change at once. The data keeps its old content until the
    /// operation completes, then takes the new content in one step.</summary>
    public static NavMeshBuildOperation UpdateNavMeshDataAsync(NavMeshData data, NavMeshBuildSettings settings,
        IReadOnlyList<NavMeshBuildSource> sources, Bounds bounds)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(sources);
        NavMeshBuildSettings copy = settings.Clone();
        var snapshot = new NavMeshBuildSource[sources.Count];
        for (int i = 0; i < snapshot.Length; i++)
        {
            NavMeshBuildSource s = sources[i];
            s.Positions = (Vector3[]?)s.Positions?.Clone();
            s.Indices = (int[]?)s.Indices?.Clone();
            snapshot[i] = s;
        }
        var task = System.Threading.Tasks.Task.Run(() => Build(copy, snapshot, bounds));
        var operation = new NavMeshBuildOperation(data, task);
        NavigationServer.Of(World.Current).Track(operation);
        return operation;
    }

    internal static Result Build(NavMeshBuildSettings settings, IReadOnlyList<NavMeshBuildSource> sources, Bounds bounds)
    {
        if (!(settings.AgentRadius >= 0f) || !(settings.AgentHeight > 0f) || !(settings.EffectiveCellSize > 0f))
        {
            throw new ArgumentException(
                $"Agent radius {settings.AgentRadius}, height {settings.AgentHeight} and cell size {settings.EffectiveCellSize} must be positive");
        }
        NavGrid grid = GridBuilder.Build(settings, sources, bounds);
        return new Result(grid, new NavSurface(grid, null), bounds);
    }

    internal static void Put(NavMeshData data, Result result)
    {
        data.Replace(result.Grid, result.Surface, result.Bounds);
        if (World.HasCurrent)
        {
            World.Current.GetService<NavigationServer>()?.Recarve(data);
        }
    }
}
