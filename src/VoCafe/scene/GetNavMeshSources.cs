using Crema.Navigation;

namespace Vo;

/// <summary>A collector that appends its navigation build sources to the list.</summary>
public delegate void GetNavMeshSources(ref List<NavMeshBuildSource> sources);
