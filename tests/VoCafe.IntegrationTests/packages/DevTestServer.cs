/*
 * Adapts an in-process content server to ITestServer, so that the same download tests can run
 * against it or another server, and exposes its fault table for tests that need bad answers.
 */
using VoCafe.ContentServer;

namespace VoCafe.IntegrationTests.packages;

/// <summary>The development content server, in this process.</summary>
public sealed class DevTestServer : ITestServer
{
    private DevTestServer(ContentServer.ContentServer server)
    {
        Server = server;
    }

    public ContentServer.ContentServer Server { get; }

    public Uri BaseAddress => Server.BaseAddress;

    public FaultTable Faults => Server.Faults;

    public static async Task<DevTestServer> StartAsync(string root) => new(await ContentServer.ContentServer.StartAsync(root));

    /// <summary>
    /// The slash makes the whole last path segment match, so "a.bundle" does not pick up
    /// "data.bundle". The array is a snapshot: later requests need a new call.
    /// </summary>
    public Task<IReadOnlyList<LoggedRequest>> RequestsForAsync(string fileName) =>
        Task.FromResult<IReadOnlyList<LoggedRequest>>(Server.Requests
            .Where(r => r.Path.EndsWith("/" + fileName, StringComparison.Ordinal))
            .Select(r => new LoggedRequest(r.Path, r.Status, r.BodyBytes, r.Range, r.IfRange))
            .ToArray());

    public ValueTask DisposeAsync() => Server.DisposeAsync();
}
