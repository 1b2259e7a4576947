/*
 * Runs one update with package file work on the thread pool and checks that results still arrive
 * inside a frame. The offline build becomes version 1 and the later server-only build version 2;
 * the workspace starts the package on the first and updates it to the second, then the test steps
 * the host itself to see where an asset load completes.
 */
using Crema;
using Crema.Hosting;
using Crema.Packages;

namespace VoCafe.IntegrationTests.packages;

/// <summary>The package manager with its file work on the thread pool, as in the window: start,
/// update and loads still finish on the main thread in a later frame.</summary>
public sealed class PackageThreadedWorkTests : IDisposable
{
    private readonly PackageWorkspace ws = new(ThreadPoolWorkRunner.Instance);

    public void Dispose() => ws.Dispose();

    [Fact]
    public async Task Start_update_and_asynchronous_loads_work_with_file_work_on_worker_threads()
    {
        ws.WriteSampleContent("v1");
        ws.Build(offline: true);
        ws.WriteSampleContent("v2");
        ws.Build();
        await using ITestServer server = await DevTestServer.StartAsync(ws.ServerRoot);
        ContentPackage package = await ws.StartAsync(ws.HostOptions(server.BaseAddress));
        Assert.Equal("1", package.CurrentVersion);

        PackageDownloader downloader = await ws.UpdateAsync(package);
        Assert.Equal(OperationStatus.Succeeded, downloader.Status);
        Assert.Equal("2", package.CurrentVersion);

        AssetHandle handle = package.LoadAssetAsync("Assets/Resources/LuaScriptsByte/GameMain", typeof(TextAsset));
        // Holds a thread id only while Step runs; -1 matches no managed thread, so a completion
        // between frames or on a worker leaves completedInFrame false.
        int steppingThread = -1;
        bool completedInFrame = false;
        handle.Completed += _ => completedInFrame = steppingThread == Environment.CurrentManagedThreadId;
        for (int frame = 0; !handle.IsDone; frame++)
        {
            Assert.True(frame < 1000, "the load did not finish");
            // Read again for each frame, because the code after the await may resume on another
            // thread.
            steppingThread = Environment.CurrentManagedThreadId;
            ws.Host.Step();
            steppingThread = -1;
            await Task.Delay(2);
        }

        Assert.Contains("'v2'", Assert.IsType<TextAsset>(handle.AssetObject).Text);
        Assert.True(completedInFrame, "the load completed outside the frame's thread");
    }
}
