namespace VoCafe.IntegrationTests.packages;

/// <summary>A real HTTP server over a folder, with a log of what it answered.</summary>
public interface ITestServer : IAsyncDisposable
{
    /// <summary>The address of the served folder's root, ending in '/'.</summary>
    Uri BaseAddress { get; }

    /// <summary>The requests for <paramref name="fileName"/> in order, once the server has logged them.</summary>
    Task<IReadOnlyList<LoggedRequest>> RequestsForAsync(string fileName);
}

/// <summary>One answered request as the server logged it.</summary>
public sealed record LoggedRequest(string Path, int Status, long BodyBytes, string? Range, string? IfRange);
