/*
 * Runs the content server in process over a temporary folder and checks its answers on the wire.
 * The constructor lays out two sibling folders, one to serve and one outside it, and each test
 * adds its links or files before it starts a server. The started server is kept in a field, so
 * that DisposeAsync can stop it before the folders are deleted. The link tests use HttpClient; the
 * truncation test reads a plain socket through RawGet, because HttpClient throws when a body ends
 * before its Content-Length.
 */
using System.Net.Sockets;
using System.Text;
using VoCafe.ContentServer;

namespace VoCafe.IntegrationTests.packages;

/// <summary>The development content server itself: what it serves and how its faults look on the wire.</summary>
public sealed class ContentServerTests : IAsyncDisposable
{
    private readonly string scratch = Directory.CreateTempSubdirectory("vocafe-content-server-").FullName;
    private readonly string root;
    private readonly string outside;
    /// <summary>
    /// Null until a test starts a server, so a test that fails earlier still cleans up its folders.
    /// </summary>
    private ContentServer.ContentServer? server;

    public ContentServerTests()
    {
        root = Directory.CreateDirectory(Path.Combine(scratch, "root")).FullName;
        outside = Directory.CreateDirectory(Path.Combine(scratch, "outside")).FullName;
        // The two file texts act as markers: the link tests tell from the body which side of the
        // root was read.
        File.WriteAllText(Path.Combine(outside, "secret.txt"), "not for the players");
        Directory.CreateDirectory(Path.Combine(root, "CDN/PC"));
        File.WriteAllText(Path.Combine(root, "CDN/PC/served.txt"), "in the folder");
    }

    public async ValueTask DisposeAsync()
    {
        if (server is not null)
        {
            await server.DisposeAsync();
        }
        // The recursive delete removes symbolic links themselves and does not enter their targets,
        // so the looping link does no harm here.
        Directory.Delete(scratch, true);
    }

    private async Task<ContentServer.ContentServer> Start() => server = await ContentServer.ContentServer.StartAsync(root);

    /// <summary>
    /// Stores the target as given. A relative one is resolved from the folder that holds the link:
    /// "../.." at root/CDN/up leads to the scratch folder, one level above the root.
    /// </summary>
    private void Link(string path, string target)
    {
        string at = Path.Combine(root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(at)!);
        File.CreateSymbolicLink(at, target);
    }

    /// <summary>
    /// The verdict depends on where a chain of links ends, not on its first hop: "hop" points
    /// inside the root, but hop2 then leads outside, so it must give 404. "loop" points at itself
    /// and never reaches a file.
    /// </summary>
    public static TheoryData<string, string, string, int> Links => new()
    {
        // link inside the root, its target, the request, the expected status
        { "dirlink", "{outside}", "/dirlink/secret.txt", 404 },
        { "filelink.txt", "{outside}/secret.txt", "/filelink.txt", 404 },
        { "CDN/up", "../..", "/CDN/up/outside/secret.txt", 404 },
        { "CDN/relative", "../../outside", "/CDN/relative/secret.txt", 404 },
        { "a/b", "{outside}", "/a/b/secret.txt", 404 },
        { "hop", "{root}/CDN/hop2", "/hop/secret.txt", 404 },
        { "loop", "{root}/loop", "/loop/x.txt", 404 },
        { "pc", "{root}/CDN/PC", "/pc/served.txt", 200 },
        { "samefile.txt", "CDN/PC/served.txt", "/samefile.txt", 200 },
        { "CDN/back", "../CDN/PC", "/CDN/back/served.txt", 200 },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public async Task Links_are_followed_and_nothing_outside_the_folder_is_served(string link, string target, string request, int status)
    {
        // The rows are static while the folders differ per test instance, so the placeholders are
        // filled in here.
        Link(link, target.Replace("{outside}", outside, StringComparison.Ordinal).Replace("{root}", root, StringComparison.Ordinal));
        // A second hop for the chained case: root/CDN/hop2 leads outside.
        Link("CDN/hop2", outside);
        await Start();

        using var http = new HttpClient { BaseAddress = server!.BaseAddress };
        using HttpResponseMessage answer = await http.GetAsync(request.TrimStart('/'));

        Assert.Equal(status, (int)answer.StatusCode);
        if (status == 200)
        {
            Assert.Equal("in the folder", await answer.Content.ReadAsStringAsync());
        }
        else
        {
            Assert.DoesNotContain("not for the players", await answer.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task A_folder_served_through_a_link_is_served()
    {
        // The file resolves to real-root/a.txt, so comparing it with the unresolved name
        // linked-root would wrongly count it as outside.
        string real = Directory.CreateDirectory(Path.Combine(scratch, "real-root")).FullName;
        File.WriteAllText(Path.Combine(real, "a.txt"), "through the link");
        string linked = Path.Combine(scratch, "linked-root");
        Directory.CreateSymbolicLink(linked, real);
        server = await ContentServer.ContentServer.StartAsync(linked);

        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        Assert.Equal("through the link", await http.GetStringAsync("a.txt"));
    }

    /// <summary>
    /// Size 2 is the smallest that can be cut and still send something: the only length that passes
    /// is 1.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(100)]
    [InlineData(5_000)]
    [InlineData(60_000)]
    [InlineData(300_000)]
    public async Task Truncate_sends_the_headers_and_part_of_the_body_then_cuts(int size)
    {
        // The bytes count up and wrap at 256, so a lost or shifted stretch shows up in the prefix
        // comparison below.
        File.WriteAllBytes(Path.Combine(root, "CDN/PC/cut.bin"), Enumerable.Range(0, size).Select(i => (byte)i).ToArray());
        await Start();
        server!.Faults.Set("cut.bin", FaultMode.Truncate);

        (string head, byte[] body) = await RawGet("/CDN/PC/cut.bin");

        Assert.StartsWith("HTTP/1.1 200 OK\r\n", head, StringComparison.Ordinal);
        // The header must still announce the full size, since that is how a client notices that
        // the body is short.
        Assert.Contains($"\r\nContent-Length: {size}\r\n", head, StringComparison.OrdinalIgnoreCase);
        Assert.InRange(body.Length, 1, size - 1);
        Assert.Equal(Enumerable.Range(0, body.Length).Select(i => (byte)i), body);
        ServedRequest served = Assert.Single(server.Requests);
        Assert.Equal(FaultMode.Truncate, served.Fault);
        // Also fails if a reset discards bytes the server had already counted as sent.
        Assert.Equal(body.Length, served.BodyBytes);
    }

    /// <summary>One request on a plain socket: the header block and whatever body bytes came
    /// before the server ended or reset the connection.</summary>
    private async Task<(string Head, byte[] Body)> RawGet(string path)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(server!.BaseAddress.Host, server.BaseAddress.Port);
        NetworkStream stream = client.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {path} HTTP/1.1\r\nHost: {server.BaseAddress.Authority}\r\n\r\n"));
        using var got = new MemoryStream();
        var buffer = new byte[16 * 1024];
        // One limit for the whole answer. The request does not ask to close the connection, so a
        // server that kept it open would end in an uncaught cancellation here and fail the test.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(15));
        try
        {
            int n;
            while ((n = await stream.ReadAsync(buffer, timeout.Token)) > 0)
            {
                got.Write(buffer, 0, n);
            }
        }
        catch (IOException)
        {
            // A reset after the bytes: what arrived before it is the answer.
        }
        byte[] all = got.ToArray();
        int end = all.AsSpan().IndexOf("\r\n\r\n"u8);
        Assert.True(end > 0, $"no header block in {all.Length} bytes");
        // Keeps the line break of the last header, so a search for "\r\nName: value\r\n" can match
        // that one too; the body starts after all four separator bytes.
        return (Encoding.ASCII.GetString(all, 0, end + 2), all[(end + 4)..]);
    }
}
