/*
 * Each replay test runs a game once under a SessionRecorder and then again from the recorded file,
 * and compares what the callbacks saw. Listen writes those events into one list with the frame
 * number in front, so equal lists mean the same events in the same frames. The replay must make
 * its own calls, such as Connect or Login, after the same number of frames as the recording did.
 * The last test covers the seed, on which repeatable random numbers depend.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Crema;
using Crema.Hosting;
using Crema.Storage;
using Vo;
using Vo.SDK;
using VoCafe.Testing;
using VoCafe.Tests.net;

namespace VoCafe.Tests.replay;

/// <summary>
/// What reaches the game from outside, recorded and replayed: the game connection's codes,
/// frames and closing against a real loopback peer, then the same frames with no socket at all;
/// the platform's SDK answers, then the recorded ones in their place.
/// </summary>
public sealed class SessionChannelTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("vocafe-session-").FullName;
    private readonly List<string> events = new();

    /// <summary>
    /// The callbacks and the path override are static and would otherwise carry over into the next
    /// test, where they would write into this list or point at a deleted folder.
    /// </summary>
    public void Dispose()
    {
        NetManager.ReleaseCallbacks();
        SDKManager.LuaSDKMessage = null;
        UserDataPaths.Override = null;
        Directory.Delete(folder, recursive: true);
    }

    private string SessionPath => Path.Combine(folder, "s.jsonl");

    private void Listen(World world)
    {
        NetManager.NetManagerConnectCallBack = code => events.Add($"{world.Timing.FrameCount} code {code} connected={NetManager.Instance.IsConnect()}");
        NetManager.NetManagerReceiveCallBack = text => events.Add($"{world.Timing.FrameCount} got {text}");
        SDKManager.LuaSDKMessage = msg => events.Add($"{world.Timing.FrameCount} sdk {msg}");
    }

    /// <summary>
    /// The backend gets the screen size from the recording's header, so the replay runs at the size
    /// that was recorded.
    /// </summary>
    private static GameHost ReplayHost(string path)
    {
        SessionPlayback playback = SessionPlayback.Load(path);
        return new GameHost(new NullBackend(playback.Header.Width, playback.Header.Height), GameHostOptions.Manual with { Playback = playback });
    }

    [Fact]
    public void Server_frames_codes_and_the_peer_closing_replay_in_their_frames_without_a_socket()
    {
        // Port 0 lets the system pick a free port, which is read back below.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var recorded = new List<string>();
        using (var host = new HeadlessHost())
        {
            UserDataPaths.Override = folder;
            using SessionRecorder recorder = SessionRecorder.Start(host.Host, SessionPath);
            Listen(host.World);
            host.RunFrames(2);
            NetManager.Instance.Connect("127.0.0.1", port);
            using Socket peer = listener.AcceptSocket();
            // Real sockets take an unknown number of frames, so the recording waits for events
            // instead of counting frames. The numbers it ends up with are what the replay has to
            // match.
            FramePump.Until(host, () => events.Count == 1, "the connection");
            // Two messages go out in one send, so the receiver has to split them by their framing
            // and report two events.
            peer.Send(Frames.Of("{\"type\":\"welcome\"}", "二"));
            FramePump.Until(host, () => events.Count == 3, "two frames");
            host.RunFrames(3);
            peer.Send(Frames.Of("三"));
            FramePump.Until(host, () => events.Count == 4, "the third frame");
            peer.Shutdown(SocketShutdown.Both);
            FramePump.Until(host, () => !NetManager.Instance.IsConnect(), "the close");
            host.RunFrames(2);
            recorded.AddRange(events);
            // The closing of the peer raises no event, so the final frame number is added by hand
            // to compare the length of both runs as well.
            events.Add($"{host.World.Timing.FrameCount} end");
            recorded.Add(events[^1]);
        }
        listener.Stop();
        events.Clear();
        Assert.Contains(" code 1 connected=True", recorded[0]);

        using (GameHost replay = ReplayHost(SessionPath))
        {
            UserDataPaths.Override = folder;
            Listen(replay.World);
            // Connect was called after two frames in the recording, so the replay also runs two
            // frames before it.
            replay.Run(2);
            // Nobody listens on the port any more: the replay opens no socket.
            NetManager.Instance.Connect("127.0.0.1", port);
            bool closedSeen = false;
            // Run plays the rest of the recording in one call, so the close is watched at the end
            // of each frame. Four events are the connection code and three messages, which means
            // the connection must outlast the last message before it ends.
            replay.World.FrameEnded += () => closedSeen |= events.Count == 4 && !NetManager.Instance.IsConnect();
            replay.Run();
            events.Add($"{replay.World.Timing.FrameCount} end");
            Assert.True(closedSeen, "the recorded close ends the connection");
            // Sending after the recorded close must neither throw nor add an event to the list
            // compared below.
            NetManager.Instance.SendFrame("{\"type\":\"heartbeat\"}");
        }

        Assert.Equal(recorded, events);
    }

    [Fact]
    public void Sdk_answers_replay_from_the_recording_and_the_platform_answers_are_dropped()
    {
        var recorded = new List<string>();
        using (var host = new HeadlessHost())
        {
            UserDataPaths.Override = folder;
            using SessionRecorder recorder = SessionRecorder.Start(host.Host, SessionPath);
            Listen(host.World);
            host.RunFrames(3);
            SDKManager.Instance.SendMessage("Vo.SDK.KAVOAdapter", "Login");
            // The answer to Login does not come within the call; these frames give it time to
            // arrive.
            host.RunFrames(40);
            recorded.AddRange(events);
        }
        Assert.Single(recorded);
        Assert.Contains("desktop-0001", recorded[0]);
        // The replay must hand over what was recorded, not what the platform answers now.
        File.WriteAllText(SessionPath, File.ReadAllText(SessionPath).Replace("desktop-0001", "recorded-0001", StringComparison.Ordinal));
        events.Clear();

        using (GameHost replay = ReplayHost(SessionPath))
        {
            UserDataPaths.Override = folder;
            Listen(replay.World);
            replay.Run(3);
            SDKManager.Instance.SendMessage("Vo.SDK.KAVOAdapter", "Login");
            replay.Run();
        }

        // The edited id proves that the answer came from the file. If the platform's answer were
        // let through too, the list would hold a second event.
        Assert.Equal([recorded[0].Replace("desktop-0001", "recorded-0001", StringComparison.Ordinal)], events);
    }

    [Fact]
    public void The_seed_gives_the_engine_and_the_scripts_the_same_numbers_again()
    {
        string Draws(int seed)
        {
            using var host = new HeadlessHost();
            // The world is reseeded before the Lua state is created, and the four draws come in a
            // fixed order; moving either can change the numbers.
            GameRandom.Reseed(host.World, seed);
            using var env = new VoCafe.Script.Binding.LuaEnv();
            object?[] lua = env.DoString("return math.random(1, 1000000), math.random()");
            return $"{GameRandom.Current.Next(1000)} {EngineUtils.LuaHelper.RandomFloat(0, 1)} {lua[0]} {lua[1]}";
        }

        Assert.Equal(Draws(42), Draws(42));
        // A different seed must change the result, which rules out draws that are merely constant.
        Assert.NotEqual(Draws(42), Draws(43));
    }
}
