using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace VoCafe.GameServer;

/// <summary>
/// The sample game server: accepts players on TCP, speaks length-prefixed UTF-8 JSON frames,
/// welcomes a login with a player id, answers heartbeats, tells a logged-in player the guests of
/// a café day, pushes café orders to logged-in players and sends numbered frames on request for
/// load tests.
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    private readonly TcpListener listener;
    private readonly CancellationTokenSource stopping = new();
    private readonly ConcurrentDictionary<PlayerSession, Task> sessions = new();
    private int lastPlayerId;
    private Task? acceptLoop;

    public GameServer(GameServerOptions options)
    {
        Options = options;
        Orders = new CafeOrders(options.Seed);
        DayPlans = new DayPlans(options.Seed);
        listener = new TcpListener(options.Address, options.Port);
    }

    public GameServerOptions Options { get; }

    internal CafeOrders Orders { get; }

    /// <summary>The guests of each day, the same for every player.</summary>
    public DayPlans DayPlans { get; }

    /// <summary>Where lines about connections and faults go (the console by default).</summary>
    public Action<string> Log { get; set; } = Console.WriteLine;

    /// <summary>The port actually listened on (useful when the options asked for 0).</summary>
    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>Players connected right now.</summary>
    public int SessionCount => sessions.Count;

    /// <summary>Starts listening and accepting players.</summary>
    public void Start()
    {
        listener.Start();
        Log($"VoCafe game server listening on {Options.Address}:{Port}");
        acceptLoop = AcceptLoopAsync(stopping.Token);
    }

    internal int NextPlayerId() => Interlocked.Increment(ref lastPlayerId);

    private async Task AcceptLoopAsync(CancellationToken token)
    {
        while (!token.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            catch (SocketException e)
            {
                Log($"accept failed: {e.SocketErrorCode}");
                continue;
            }
            var session = new PlayerSession(this, client);
            sessions[session] = RunSessionAsync(session, token);
        }
    }

    private async Task RunSessionAsync(PlayerSession session, CancellationToken token)
    {
        await Task.Yield();
        try
        {
            await session.RunAsync(token).ConfigureAwait(false);
        }
        finally
        {
            sessions.TryRemove(session, out _);
        }
    }

    /// <summary>Stops accepting, closes every session and waits for them to end.</summary>
    public async ValueTask DisposeAsync()
    {
        if (stopping.IsCancellationRequested)
        {
            return;
        }
        await stopping.CancelAsync().ConfigureAwait(false);
        listener.Stop();
        foreach (PlayerSession session in sessions.Keys)
        {
            session.Close();
        }
        if (acceptLoop is not null)
        {
            await acceptLoop.ConfigureAwait(false);
        }
        await Task.WhenAll(sessions.Values).ConfigureAwait(false);
        stopping.Dispose();
    }
}
