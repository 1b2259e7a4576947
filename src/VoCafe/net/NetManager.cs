using System.Collections;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Crema.Hosting;
using Core;
using Crema;
using EngineUtils;
using VoCafe.Script.Binding;

namespace Vo;

/// <summary>
/// The game's connection to its game server. Scripts connect, send request bytes as they built
/// them, and get each server message (a 4-byte little-endian length, then UTF-8 text) as one
/// string through <see cref="NetManagerReceiveCallBack"/> (a Lua function gets the frame's bytes
/// as a Lua string, never made into a .NET string; a host delegate gets the decoded text), and connection outcomes (1 connected,
/// 2 failed, 3 timed out) through <see cref="NetManagerConnectCallBack"/>, both on the main thread.
/// The socket threads only cut the stream into pooled frame buffers and queue them under one lock; every
/// frame the main thread takes the whole queue and then, outside the lock, hands each message to
/// the scripts, each call guarded. The queue holds at most <see cref="MaxQueuedBytes"/>: a server
/// that sends faster than the scripts take is cut off instead of filling the memory.
/// A recorded session keeps every connection code and every frame handed to the scripts, and the
/// peer closing, in the frame the main thread took them; its replay opens no socket and hands the
/// recorded ones over in the same frames (sends go nowhere).
/// </summary>
public sealed class NetManager : MonoSingleton<NetManager>
{
    /// <summary>State of the connection.</summary>
    public enum NetStatus
    {
        Standby = 0,
        Connecting = 1,
        ConnectedOK = 2,
        ConnectedFail = 3,
        Disconnected = 4,
    }

    /// <summary>Default for <see cref="MaxFrameLength"/>: 16 MiB.</summary>
    public const int DefaultMaxFrameLength = 16 * 1024 * 1024;

    /// <summary>Default for <see cref="MaxQueuedBytes"/>: 64 MiB.</summary>
    public const long DefaultMaxQueuedBytes = 64L * 1024 * 1024;

    private readonly object msgQueueLock;

    /// <summary>Script function receiving connection-state codes (1 connected, 2 failed, 3 timed out).</summary>
    public static Action<int>? NetManagerConnectCallBack;

    /// <summary>Script function receiving each server message.</summary>
    public static Action<string>? NetManagerReceiveCallBack;

    /// <summary>Address of the last <see cref="Connect"/>.</summary>
    public string? IP;

    /// <summary>Port of the last <see cref="Connect"/>.</summary>
    public int Port;

    /// <summary>Connection state; written by the socket threads too.</summary>
    public NetStatus status;

    private Socket? socket;
    private const int MAX_BUFF_SIZE = 8192;
    private const int CONNECT_TIMEOUT = 5;
    private Queue<ReceivedFrame> msgQueue;
    private bool bSendConnectState;
    private int connectStateMsg;

    /// <summary>Largest payload length accepted. A frame announcing a negative or larger length is
    /// a broken or hostile stream: it is logged and the connection is closed before anything is
    /// allocated for it.</summary>
    public int MaxFrameLength = DefaultMaxFrameLength;

    /// <summary>Largest payload, in bytes, of the messages waiting for the main thread. A server
    /// that sends past it while the scripts do not keep up is logged once and disconnected.</summary>
    public long MaxQueuedBytes = DefaultMaxQueuedBytes;

    // The connection the socket threads may report for; a socket replaced by a new Connect finds
    // itself out of date and goes quiet.
    private Link? current;

    // Set by a receive loop whose peer closed or broke the stream; a recording notes it.
    private bool closedByPeer;

    // Payload bytes in msgQueue (under the lock).
    private long queuedBytes;

    // The queue taken from the socket side, delivered outside the lock (main thread only).
    private Queue<ReceivedFrame> delivering = new();

    public NetManager()
    {
        msgQueueLock = new object();
        msgQueue = new Queue<ReceivedFrame>();
        connectStateMsg = -1;
    }

    /// <summary>Bytes of an incomplete frame kept for the next read.</summary>
    internal long PendingBytes => Volatile.Read(ref current)?.Decoder.PendingBytes ?? 0;

    /// <summary>Bytes the decoder holds between reads (its read buffer and a frame being filled).</summary>
    internal int BufferCapacity => Volatile.Read(ref current)?.Decoder.Capacity ?? 0;

    /// <summary>Messages waiting for the main thread.</summary>
    internal int QueuedCount
    {
        get
        {
            lock (msgQueueLock)
            {
                return msgQueue.Count;
            }
        }
    }

    /// <summary>Empties both script callback slots.</summary>
    public static void ReleaseCallbacks()
    {
        NetManagerConnectCallBack = null;
        NetManagerReceiveCallBack = null;
    }

    protected override void Init() => status = NetStatus.Standby;

    /// <summary>Starts connecting to a numeric IPv4 or IPv6 address; the outcome arrives as a code.
    /// A connection that is open or still being made is closed first.</summary>
    public void Connect(string ip, int port)
    {
        IP = ip;
        Port = port;
        Log.InfoFormat("NetManager Connect : ip is {0} , port is {1}", ip, port);
        DropConnection();
        SetStatus(NetStatus.Connecting);
        if (Replaying)
        {
            // The recorded outcome arrives in its frame; no socket and no time-out of our own.
            return;
        }
        try
        {
            var endPoint = new IPEndPoint(IPAddress.Parse(ip), port);
            var s = new Socket(endPoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            var link = new Link(s, new FrameDecoder(MaxFrameLength, MAX_BUFF_SIZE));
            lock (msgQueueLock)
            {
                current = link;
            }
            socket = s;
            new Thread(() => Run(link, endPoint)) { IsBackground = true, Name = "NetManager connection" }.Start();
            StartRoutine(ConnectTimeout(link));
        }
        catch (Exception e)
        {
            Log.Error(e.ToString());
            ConnectFail();
        }
    }

    /// <summary>Sends the bytes as they are, in one blocking send, when connected; otherwise nothing.</summary>
    public void Send(byte[]? byteData)
    {
        if (byteData is null || byteData.Length == 0 || status != NetStatus.ConnectedOK)
        {
            return;
        }
        Socket? s = socket;
        if (s is null || !s.Connected)
        {
            return;
        }
        try
        {
            int sent = 0;
            while (sent < byteData.Length)
            {
                sent += s.Send(byteData, sent, byteData.Length - sent, SocketFlags.None);
            }
        }
        catch (Exception e)
        {
            Log.Error(e.ToString());
        }
    }

    /// <summary>Sends <paramref name="text"/> the way the server frames its own messages: a 4-byte
    /// little-endian length, then the UTF-8 bytes. Scripts build their requests as text and send
    /// them through here.</summary>
    public void SendFrame(string? text)
    {
        if (text is null)
        {
            return;
        }
        int length = System.Text.Encoding.UTF8.GetByteCount(text);
        var frame = new byte[4 + length];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(frame, length);
        System.Text.Encoding.UTF8.GetBytes(text, 0, text.Length, frame, 4);
        Send(frame);
    }

    /// <summary>True when connected and the socket agrees.</summary>
    public bool IsConnect() => status == NetStatus.ConnectedOK && (socket?.Connected == true || Replaying);

    /// <summary>Closes the connection if it is open; posts no code.</summary>
    public void Disconnect()
    {
        Log.Info("NetManager Disconnect");
        if (Interlocked.CompareExchange(ref status, NetStatus.Disconnected, NetStatus.ConnectedOK) != NetStatus.ConnectedOK)
        {
            return;
        }
        Socket? s = socket;
        // The receive loop of this socket goes quiet before the socket is closed under it.
        lock (msgQueueLock)
        {
            if (ReferenceEquals(current?.Socket, s))
            {
                current = null;
                ClearQueue();
            }
        }
        if (s is not null)
        {
            if (s.Connected)
            {
                try
                {
                    s.Shutdown(SocketShutdown.Both);
                    s.Close();
                }
                catch (Exception e)
                {
                    Log.Error(e.ToString());
                    return;
                }
            }
            else
            {
                s.Dispose();
            }
        }
        Interlocked.CompareExchange(ref socket, null, s);
    }

    private bool Replaying => SessionPlayback.For(Node.World) is not null;

    protected override void Update()
    {
        if (SessionPlayback.For(Node.World) is { } playback)
        {
            Replay(playback);
            return;
        }
        SessionRecorder? recorder = SessionRecorder.For(Node.World);
        if (Interlocked.Exchange(ref closedByPeer, false))
        {
            recorder?.Add(SessionChannel, new JsonObject { ["closed"] = true });
        }
        if (Interlocked.Exchange(ref bSendConnectState, false))
        {
            int code = Volatile.Read(ref connectStateMsg);
            recorder?.Add(SessionChannel, new JsonObject { ["connect"] = code });
            DeliverCode(code);
        }
        Link? owner;
        lock (msgQueueLock)
        {
            if (msgQueue.Count == 0)
            {
                return;
            }
            (delivering, msgQueue) = (msgQueue, delivering);
            queuedBytes = 0;
            owner = current;
        }
        // The scripts run outside the lock, so the socket thread keeps queueing meanwhile.
        int failures = 0;
        try
        {
            while (delivering.TryDequeue(out ReceivedFrame msg))
            {
                Action<string>? receive = NetManagerReceiveCallBack;
                // A callback that disconnects or connects elsewhere drops the rest of this batch.
                if (receive is null || status != NetStatus.ConnectedOK || !ReferenceEquals(Volatile.Read(ref current), owner))
                {
                    msg.Return();
                    continue;
                }
                try
                {
                    recorder?.Add(SessionChannel, new JsonObject { ["frame"] = Convert.ToBase64String(msg.Bytes) });
                    DeliverFrame(receive, msg.Bytes, ref failures);
                }
                finally
                {
                    msg.Return();
                }
            }
        }
        finally
        {
            ReturnAll(delivering);
        }
        ReportFailures(failures);
    }

    /// <summary>The session channel of the game connection.</summary>
    internal const string SessionChannel = "net";

    // Hands over what the recorded frame got from the socket side, in the recorded order.
    private void Replay(SessionPlayback playback)
    {
        int failures = 0;
        foreach (JsonNode? item in playback.Take(SessionChannel))
        {
            if (item?["connect"] is JsonValue code)
            {
                int c = code.GetValue<int>();
                if (status == NetStatus.Connecting)
                {
                    SetStatus(c == 1 ? NetStatus.ConnectedOK : NetStatus.ConnectedFail);
                }
                DeliverCode(c);
            }
            else if (item?["frame"] is JsonValue frame)
            {
                byte[] bytes = Convert.FromBase64String(frame.GetValue<string>());
                if (NetManagerReceiveCallBack is { } receive && status == NetStatus.ConnectedOK)
                {
                    DeliverFrame(receive, bytes, ref failures);
                }
            }
            else if (item?["closed"] is not null)
            {
                Disconnect();
            }
        }
        ReportFailures(failures);
    }

    private static void DeliverCode(int code)
    {
        Action<int>? connected = NetManagerConnectCallBack;
        if (connected is null)
        {
            return;
        }
        try
        {
            connected(code);
        }
        catch (Exception e)
        {
            ScriptCallbackFailure.Log("NetManagerConnectCallBack", e);
        }
    }

    private static void DeliverFrame(Action<string> receive, ReadOnlySpan<byte> bytes, ref int failures)
    {
        try
        {
            if (LuaCallback.FunctionOf(receive) is { } function)
            {
                function.Call(bytes);
            }
            else
            {
                receive(System.Text.Encoding.UTF8.GetString(bytes));
            }
        }
        catch (Exception e)
        {
            // One traceback per frame is enough to find the fault; the rest are counted.
            if (failures++ == 0)
            {
                ScriptCallbackFailure.Log("NetManagerReceiveCallBack", e);
            }
            else
            {
                ScriptErrors.Report(e);
            }
        }
    }

    private static void ReportFailures(int failures)
    {
        if (failures > 1)
        {
            Log.ErrorFormat("NetManagerReceiveCallBack failed {0} more times in this frame", failures - 1);
        }
    }

    protected override void OnApplicationQuit() => Disconnect();

    protected override void OnDestroy()
    {
        base.OnDestroy();
        DropConnection();
    }

    private IEnumerator ConnectTimeout(Link link)
    {
        yield return new WaitForSeconds(CONNECT_TIMEOUT);
        if (ReferenceEquals(Volatile.Read(ref current), link)
            && Interlocked.CompareExchange(ref status, NetStatus.ConnectedFail, NetStatus.Connecting) == NetStatus.Connecting)
        {
            Log.Info("NetManager Connect Timeout");
            PostConnectState(3);
        }
    }

    // Connects and then reads with blocking calls on a thread of its own (the game has one such
    // connection): a blocked read is woken by the kernel the moment bytes arrive, with no readiness
    // notification and continuation in between, and a socket never used asynchronously allocates
    // nothing per read. Closing the socket (a new Connect, Disconnect) ends a blocked call.
    private void Run(Link link, IPEndPoint endPoint)
    {
        try
        {
            link.Socket.Connect(endPoint);
        }
        catch (Exception)
        {
            // Refused, unreachable or closed by a newer Connect: the socket stays unconnected.
        }
        if (!ReferenceEquals(Volatile.Read(ref current), link))
        {
            link.Socket.Dispose();
            return;
        }
        if (!link.Socket.Connected)
        {
            ConnectFail();
            Interlocked.CompareExchange(ref socket, null, link.Socket);
            link.Socket.Dispose();
            return;
        }
        // Also after a time-out: the attempt is never cancelled, so a late connection counts.
        Log.Info("NetManager Connect OK");
        SetStatus(NetStatus.ConnectedOK);
        PostConnectState(1);
        ReceiveLoop(link);
    }

    private void ReceiveLoop(Link link)
    {
        while (true)
        {
            int read;
            try
            {
                read = link.Socket.Receive(link.Decoder.ReadTarget.Span, SocketFlags.None);
            }
            catch (Exception)
            {
                read = -1;
            }
            if (!ReferenceEquals(Volatile.Read(ref current), link))
            {
                return;
            }
            if (read <= 0 || !AnalysisData(link, read))
            {
                Volatile.Write(ref closedByPeer, true);
                Disconnect();
                return;
            }
        }
    }

    /// <summary>Cuts the frames a read completed and queues them; the incomplete tail stays in the
    /// decoder. False when the connection must close: a frame length out of range, or a queue over
    /// its budget.</summary>
    private bool AnalysisData(Link link, int byteReadLen)
    {
        FrameDecoder decoder = link.Decoder;
        long before = decoder.DecodedBytes;
        if (!decoder.Commit(byteReadLen, link.Decoded))
        {
            Log.ErrorFormat("NetManager frame length {0} is outside 0..{1}; closing the connection", decoder.RejectedLength, decoder.MaxFrameLength);
            // The connection is closing: what this read held would be discarded at delivery anyway.
            foreach (ReceivedFrame msg in link.Decoded)
            {
                msg.Return();
            }
            link.Decoded.Clear();
            return false;
        }
        return AddMsg(link, decoder.DecodedBytes - before);
    }

    /// <summary>Queues the messages of one read under one taking of the lock. False, with the queue
    /// emptied, when they would take it past <see cref="MaxQueuedBytes"/>.</summary>
    private bool AddMsg(Link link, long bytes)
    {
        List<ReceivedFrame> decoded = link.Decoded;
        if (decoded.Count == 0)
        {
            return true;
        }
        long limit = MaxQueuedBytes;
        bool over = false;
        lock (msgQueueLock)
        {
            if (ReferenceEquals(current, link))
            {
                if (queuedBytes + bytes > limit)
                {
                    over = true;
                    ClearQueue();
                }
                else
                {
                    foreach (ReceivedFrame msg in decoded)
                    {
                        msgQueue.Enqueue(msg);
                    }
                    queuedBytes += bytes;
                    decoded.Clear();
                }
            }
        }
        // Frames not queued (an outdated connection, or over the budget) go back to the pool.
        foreach (ReceivedFrame msg in decoded)
        {
            msg.Return();
        }
        decoded.Clear();
        if (over)
        {
            Log.ErrorFormat("NetManager receive queue is over {0} bytes (the scripts are not keeping up); closing the connection", limit);
        }
        return !over;
    }

    // Under msgQueueLock.
    private void ClearQueue()
    {
        ReturnAll(msgQueue);
        queuedBytes = 0;
    }

    private static void ReturnAll(Queue<ReceivedFrame> frames)
    {
        while (frames.TryDequeue(out ReceivedFrame msg))
        {
            msg.Return();
        }
    }

    private void ConnectFail()
    {
        Log.Info("NetManager Connect Fail");
        SetStatus(NetStatus.ConnectedFail);
        PostConnectState(2);
    }

    // The code is written before the flag, so the main thread never sees the flag with an older code.
    private void PostConnectState(int code)
    {
        Volatile.Write(ref connectStateMsg, code);
        Volatile.Write(ref bSendConnectState, true);
    }

    private void SetStatus(NetStatus value) => Interlocked.Exchange(ref status, value);

    /// <summary>Closes whatever the previous Connect left: an open connection (through
    /// <see cref="Disconnect"/>), an attempt in flight, queued messages and a pending code. Each
    /// connection has a decoder of its own, so a read still finishing on the old socket cannot
    /// touch the new one's and no stale tail is carried over.</summary>
    private void DropConnection()
    {
        if (status == NetStatus.ConnectedOK)
        {
            Disconnect();
        }
        Link? old;
        lock (msgQueueLock)
        {
            old = current;
            current = null;
            ClearQueue();
        }
        Interlocked.Exchange(ref socket, null)?.Dispose();
        old?.Socket.Dispose();
        Volatile.Write(ref bSendConnectState, false);
    }

    /// <summary>One connection's socket and the decoder only its receive loop touches.</summary>
    private sealed class Link(Socket socket, FrameDecoder decoder)
    {
        public Socket Socket { get; } = socket;
        public FrameDecoder Decoder { get; } = decoder;
        public List<ReceivedFrame> Decoded { get; } = new();
    }
}
