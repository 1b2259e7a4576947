/*
 * Serves one TCP client from connect to disconnect. RunAsync reads a frame and awaits HandleAsync
 * before it reads the next, so requests are answered in the order they arrive. A successful login
 * sets playerId and starts PushOrdersAsync, which then runs beside the read loop until the session
 * ends. Both loops write to the same stream, so SendAsync and FloodAsync hold writeGate while they
 * write. Bad JSON or an unknown type gets an error reply and the session goes on; a broken frame
 * or a lost connection ends it.
 */
using System.Net.Sockets;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace VoCafe.GameServer;

/// <summary>One connected player: reads request frames, answers them (a day's plan among them),
/// pushes orders after login.</summary>
internal sealed class PlayerSession
{
    private const int MaxNameLength = 32;

    private readonly GameServer server;
    private readonly TcpClient client;
    private readonly NetworkStream stream;
    private readonly SemaphoreSlim writeGate = new(1, 1);
    private readonly string peer;
    /// <summary>
    /// 0 means not logged in, which works because NextPlayerId counts up from 1. Only the read loop
    /// touches this field, so it needs no lock.
    /// </summary>
    private int playerId;
    /// <summary>
    /// Stays null until the welcome has been sent; RunAsync awaits it when the session ends.
    /// </summary>
    private Task? orderLoop;

    public PlayerSession(GameServer server, TcpClient client)
    {
        this.server = server;
        this.client = client;
        // Small frames such as a heartbeat answer go out at once instead of waiting to be merged
        // with later data.
        client.NoDelay = true;
        stream = client.GetStream();
        // Taken as text now because the last log line is written after Close, when the socket can
        // no longer be asked.
        peer = client.Client.RemoteEndPoint?.ToString() ?? "?";
    }

    public async Task RunAsync(CancellationToken serverStopping)
    {
        // Linking gives two ways to end the order loop: the server stopping, or this session
        // cancelling on its own when the client leaves.
        using var ended = CancellationTokenSource.CreateLinkedTokenSource(serverStopping);
        server.Log($"{peer} connected");
        try
        {
            while (true)
            {
                string? request = await Framing.ReadAsync(stream, server.Options.MaxRequestLength, ended.Token).ConfigureAwait(false);
                if (request is null)
                {
                    break;
                }
                await HandleAsync(request, ended.Token).ConfigureAwait(false);
            }
        }
        catch (InvalidDataException e)
        {
            server.Log($"{peer} sent a broken frame ({e.Message}); closing");
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The player went away or the server is stopping.
        }
        catch (Exception e)
        {
            // A fault of the server itself: the session ends, but never without a word.
            server.Log($"{peer} session failed: {e}");
        }
        finally
        {
            // The order matters: cancelling wakes the order loop from its timer, awaiting it makes
            // sure it no longer uses the stream or the token, and only then are the client and the
            // token source disposed.
            await ended.CancelAsync().ConfigureAwait(false);
            if (orderLoop is not null)
            {
                await orderLoop.ConfigureAwait(false);
            }
            Close();
            server.Log($"{peer} left");
        }
    }

    /// <summary>
    /// The server calls this from outside while it stops, and RunAsync calls it again at the end;
    /// disposing a TcpClient twice does no harm. A read still pending on the stream fails, which
    /// RunAsync treats as a normal end.
    /// </summary>
    public void Close() => client.Dispose();

    private async Task HandleAsync(string request, CancellationToken token)
    {
        JsonObject? message;
        try
        {
            // Valid JSON that is not an object, such as [1], becomes null here and is answered
            // below as a request without a type.
            message = JsonNode.Parse(request, documentOptions: ParseOptions) as JsonObject;
        }
        catch (JsonException e)
        {
            server.Log($"{peer} sent a bad request ({e.Message})");
            await SendAsync(Error($"bad request: {e.Message}"), token).ConfigureAwait(false);
            return;
        }
        // The kind is checked first because casting a number or an object to string would throw. A
        // non-null type also proves that message is not null, which the message! uses below rely
        // on.
        string? type = message?["type"]?.GetValueKind() == JsonValueKind.String ? (string?)message["type"] : null;
        switch (type)
        {
            case "login":
                await LoginAsync(message!, token).ConfigureAwait(false);
                break;
            case "heartbeat":
                await SendAsync(new JsonObject
                {
                    ["type"] = "heartbeat_ack",
                    ["seq"] = ReadInt(message!, "seq") ?? 0,
                    ["time"] = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
                }, token).ConfigureAwait(false);
                break;
            case "day_plan":
                await DayPlanAsync(ReadInt(message!, "day"), token).ConfigureAwait(false);
                break;
            case "flood":
                await FloodAsync(ReadInt(message!, "count"), token).ConfigureAwait(false);
                break;
            case null:
                await SendAsync(Error("a request needs a \"type\""), token).ConfigureAwait(false);
                break;
            default:
                await SendAsync(Error($"unknown request type \"{type}\""), token).ConfigureAwait(false);
                break;
        }
    }

    private async Task LoginAsync(JsonObject message, CancellationToken token)
    {
        // Trimmed before the length check, so "  Ann " logs in as "Ann" and a name of spaces alone
        // is refused. The welcome carries the trimmed name.
        string? name = message["name"]?.GetValueKind() == JsonValueKind.String ? ((string?)message["name"])?.Trim() : null;
        if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength)
        {
            await SendAsync(Error($"a login needs a player name of 1 to {MaxNameLength} characters"), token).ConfigureAwait(false);
            return;
        }
        if (playerId != 0)
        {
            await SendAsync(Error("already logged in"), token).ConfigureAwait(false);
            return;
        }
        playerId = server.NextPlayerId();
        server.Log($"{peer} logged in as {name} (player {playerId})");
        await SendAsync(new JsonObject { ["type"] = "welcome", ["playerId"] = playerId, ["name"] = name }, token).ConfigureAwait(false);
        // Started only after the welcome has been written, so no order can reach the client before
        // it. The task is kept rather than awaited, which lets the read loop go on.
        orderLoop = PushOrdersAsync(token);
    }

    private async Task PushOrdersAsync(CancellationToken token)
    {
        try
        {
            // The first order comes one full interval after login. Ticks that pass during a slow
            // write are merged into one, so orders do not pile up.
            using var timer = new PeriodicTimer(server.Options.OrderInterval);
            while (await timer.WaitForNextTickAsync(token).ConfigureAwait(false))
            {
                (int id, string drink, int table) = server.Orders.Next();
                await SendAsync(new JsonObject { ["type"] = "order", ["id"] = id, ["drink"] = drink, ["table"] = table }, token).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }

    private async Task DayPlanAsync(int? day, CancellationToken token)
    {
        // The day is checked before the login, so a client that is not logged in and sends a bad
        // day hears about the day first.
        if (day is null or < DayPlans.FirstDay or > DayPlans.LastDay)
        {
            await SendAsync(RequestError($"a day plan needs a day from {DayPlans.FirstDay} to {DayPlans.LastDay}", day), token).ConfigureAwait(false);
            return;
        }
        if (playerId == 0)
        {
            await SendAsync(RequestError("log in before asking for a day plan", day), token).ConfigureAwait(false);
            return;
        }
        var orders = new JsonArray();
        foreach (PlannedGuest g in server.DayPlans.For(day.Value))
        {
            orders.Add(new JsonObject { ["guest"] = g.Guest, ["drink"] = g.Drink, ["arrive"] = g.Arrive });
        }
        if (server.Options.DayPlanDelay > TimeSpan.Zero)
        {
            // The wait holds up this session's read loop, so its later requests wait too, while
            // orders are still pushed.
            await Task.Delay(server.Options.DayPlanDelay, token).ConfigureAwait(false);
        }
        server.Log($"{peer} day {day} planned: {orders.Count} guests");
        await SendAsync(new JsonObject { ["type"] = "day_plan", ["day"] = day, ["orders"] = orders }, token).ConfigureAwait(false);
    }

    // An error about a day plan says which request and day it answers, so the client can stop waiting.
    private static JsonObject RequestError(string text, int? day)
    {
        JsonObject error = Error(text);
        error["request"] = "day_plan";
        // When the request had no usable day this is written as "day":null, so the key is present
        // either way.
        error["day"] = day;
        return error;
    }

    private async Task FloodAsync(int? count, CancellationToken token)
    {
        int max = server.Options.MaxFloodCount;
        // A count of 0 is accepted and sends just the flood_end frame.
        if (count is null || count < 0 || count > max)
        {
            await SendAsync(Error($"a flood needs a count from 0 to {max}"), token).ConfigureAwait(false);
            return;
        }
        // Frames are packed into large writes: the point is to arrive as fast as the socket allows.
        await writeGate.WaitAsync(token).ConfigureAwait(false);
        try
        {
            using var batch = new MemoryStream(64 * 1024);
            for (int seq = 1; seq <= count; seq++)
            {
                Framing.Append(batch, $"{{\"type\":\"flood\",\"seq\":{seq}}}");
                // Writing out at 60 KiB leaves 4 KiB of the initial buffer for the frame that
                // crosses the mark, so the buffer need not grow.
                if (batch.Length >= 60 * 1024)
                {
                    await stream.WriteAsync(batch.GetBuffer().AsMemory(0, (int)batch.Length), token).ConfigureAwait(false);
                    // Resets the length but keeps the buffer, which the next batch reuses.
                    batch.SetLength(0);
                }
            }
            // The closing frame joins whatever is left in the batch, so the last write is never
            // empty, and the gate is still held, so no order slips in before it.
            Framing.Append(batch, new JsonObject { ["type"] = "flood_end", ["count"] = count }.ToJsonString());
            await stream.WriteAsync(batch.GetBuffer().AsMemory(0, (int)batch.Length), token).ConfigureAwait(false);
        }
        finally
        {
            writeGate.Release();
        }
    }

    private async Task SendAsync(JsonObject message, CancellationToken token)
    {
        byte[] frame = Framing.Encode(message.ToJsonString(JsonOptions));
        // Waits outside the try: a cancelled wait never took the gate and must not release it.
        await writeGate.WaitAsync(token).ConfigureAwait(false);
        try
        {
            await stream.WriteAsync(frame, token).ConfigureAwait(false);
        }
        finally
        {
            writeGate.Release();
        }
    }

    private static JsonObject Error(string text) => new() { ["type"] = "error", ["message"] = text };

    /// <summary>
    /// Null when the key is missing, the value is not a number, or it does not fit an int, such as
    /// 2147483648. Callers choose what that means: a heartbeat falls back to 0, the others refuse.
    /// </summary>
    private static int? ReadInt(JsonObject message, string name) =>
        message[name] is JsonValue v && v.TryGetValue(out int value) ? value : null;

    // A key given twice has no agreed meaning (first or last?): such a request is refused whole.
    private static readonly JsonDocumentOptions ParseOptions = new() { AllowDuplicateProperties = false };

    // Chinese drink names go out as they are, not as \u escapes.
    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };
}
