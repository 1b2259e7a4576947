namespace Crema.Resources;

/// <summary>An asynchronous load; done on a later frame than the one that asked for it.</summary>
public sealed class ResourceRequest : AsyncOperation
{
    internal ResourceRequest(string path, Type? requestedType)
    {
        Path = path;
        RequestedType = requestedType;
    }

    /// <summary>The resources path asked for.</summary>
    public string Path { get; }

    /// <summary>The type asked for (null: the main asset).</summary>
    public Type? RequestedType { get; }

    /// <summary>The loaded asset once done; null when it is missing or failed to load.</summary>
    public object? Asset { get; private set; }

    /// <summary>Why the load failed, when it threw; a missing asset only logs a warning.</summary>
    public Exception? Error { get; private set; }

    /// <summary>The asset as <typeparamref name="T"/>, or null.</summary>
    public T? GetAsset<T>() where T : class => Asset as T;

    internal void ReportRead() => Progress = 0.5f;

    internal void Complete(object? asset, Exception? error)
    {
        Asset = asset;
        Error = error;
        Finish();
    }
}
