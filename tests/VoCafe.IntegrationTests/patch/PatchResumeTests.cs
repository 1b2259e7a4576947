/*
 * Cuts a throttled 3 MB clip download off part way and checks that the next start continues it.
 * PatchTestBase supplies the workspace and the game; the second game.Start drops the old world but
 * keeps the user data, so the .part file carries the progress across. The proof comes from both
 * ends: length and hash on disk, and the Range header and byte counts in the server's request log.
 */
using System.Security.Cryptography;
using Crema.Packages;
using Vo;
using VoCafe.IntegrationTests.packages;

namespace VoCafe.IntegrationTests.patch;

/// <summary>The game is closed in the middle of a download: the next start asks again and goes on
/// from the bytes already on disk.</summary>
public sealed class PatchResumeTests : PatchTestBase
{
    /// <summary>
    /// Bytes per second. The 3 MiB clip needs about three seconds at this rate, which leaves time
    /// to stop it after 512 KiB.
    /// </summary>
    private const long Rate = 1024 * 1024;

    [Theory]
    [MemberData(nameof(PatchServers.Kinds), MemberType = typeof(PatchServers))]
    public async Task A_download_cut_off_by_closing_the_game_resumes_on_the_next_start(string kind)
    {
        PatchServers.WriteScripts(ws, "v1");
        ws.Build(offline: true);
        PatchServers.WriteScripts(ws, "v2");
        ws.Write("Media/clip.bin", RandomNumberGenerator.GetBytes(3 * 1024 * 1024));
        PackageBuildResult v2 = ws.Build();
        ManifestBundle media = v2.Manifest.Bundles.Single(b => b.Name.StartsWith("media_", StringComparison.Ordinal));
        await using ITestServer server = await PatchServers.Serve(ws, kind, Rate);
        game.PatchPath = PatchServers.PatchPath(server);
        string question = string.Format(PatchWindow.PatchMessage, "3.0");

        game.Start();
        game.ConfirmWithSubmit(game.WaitForBox(question));
        string partial = Path.Combine(game.CacheFolder, "Downloads", media.Name + ".part");
        game.RunUntil(() => File.Exists(partial) && new FileInfo(partial).Length >= 512 * 1024, "half a megabyte of the clip on disk");
        game.Start();
        // Read before a frame of the new world has run, so this is the length the old world left
        // behind.
        long kept = new FileInfo(partial).Length;
        Assert.InRange(kept, 512 * 1024, media.Size - 1);
        Assert.Equal(0, game.Started);

        game.ConfirmWithSubmit(game.WaitForBox(question));
        game.RunUntilStarted();

        Assert.True(game.Logged("GameMain started from v2"));
        Assert.Equal(media.Sha256, Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(Path.Combine(game.CacheFolder, "Bundles", media.Name)))));
        IReadOnlyList<LoggedRequest> requests = await server.RequestsForAsync(media.Name);
        Assert.True(requests.Count >= 2, $"{requests.Count} requests");
        Assert.Null(requests[0].Range);
        Assert.StartsWith("bytes=", requests[^1].Range);
        long resumedFrom = long.Parse(requests[^1].Range!["bytes=".Length..].TrimEnd('-'), System.Globalization.CultureInfo.InvariantCulture);
        // A header of "bytes=1048576-" yields 1048576. Zero would mean a restart from scratch, and
        // more than kept would leave a gap in the file.
        Assert.InRange(resumedFrom, 1, kept);
        // What was on disk was not fetched a second time.
        Assert.True(requests.Sum(r => r.BodyBytes) < media.Size + media.Size / 2, $"{requests.Sum(r => r.BodyBytes)} bytes sent for {media.Size}");
    }
}
