namespace Crema.Navigation;

/// <summary>A navigation mesh rebuild running in the background. The new content is put in
/// place on the main thread at the start of the frame after the build finished.</summary>
public sealed class NavMeshBuildOperation : AsyncOperation
{
    internal NavMeshBuildOperation(NavMeshData data, Task<NavMeshBuilder.Result> task)
    {
        Data = data;
        Task = task;
    }

    /// <summary>The data being rebuilt.</summary>
    public NavMeshData Data { get; }

    /// <summary>Why the build failed, or null.</summary>
    public string? Error { get; private set; }

    internal Task<NavMeshBuilder.Result> Task { get; }

    internal void Complete(string? error)
    {
        Error = error;
        Finish();
    }
}
