using Core;
using EngineUtils;

namespace Vo;

/// <summary>
/// A plain network client beside the framed game connection: a TCP stream whose reads reach the
/// scripts as text without any framing, and a UDP socket for datagrams. Socket threads only queue
/// what they read; the main thread hands it to the scripts every frame.
/// </summary>
public sealed partial class Client : MonoSingleton<Client>
{
    /// <summary>TCP receive and send buffer size, and the size of one read.</summary>
    public static int dataBufferSize = 4096;

    /// <summary>TCP server address (host name or numeric address).</summary>
    public string tcp_ip = "127.0.0.1";

    /// <summary>TCP server port.</summary>
    public int tcp_port = 26950;

    /// <summary>UDP peer address (numeric).</summary>
    public string udp_ip = "127.0.0.1";

    /// <summary>UDP peer port; the UDP socket binds the same number locally.</summary>
    public int udp_port = 26950;

    /// <summary>Free for the scripts; the client does not read it.</summary>
    public int myId = 0;

    /// <summary>The TCP side, made by <see cref="ConnectToTcpServer"/>; null when closed.</summary>
    public TCP? tcp;

    /// <summary>The UDP side, made by <see cref="ConnectToUdpServer"/>.</summary>
    public UDP? udp;

    /// <summary>Free for the scripts; the client does not read it.</summary>
    public int my_udp_port = 9989;

    /// <summary>Kept for the scripts; datagram contents are not delivered.</summary>
    public static Action<string>? mOnReceiveUdpMsg;

    /// <summary>Receives each TCP read as text.</summary>
    public static Action<string>? mOnReceiveTcpMsg;

    /// <summary>Must be set for a TCP connection to stay open; only its presence is checked.</summary>
    public static Action<int>? mOnConnectSuccess;

    /// <summary>Called with 0 when the TCP side closes.</summary>
    public static Action<int>? mOnDisConnect;

    private bool UdpisConnected;
    private bool TcpisConnected;

    /// <summary>Largest number of bytes read but not yet handed to the scripts. A server that
    /// sends past it while the scripts do not keep up is logged once and disconnected.</summary>
    public long MaxQueuedBytes = NetManager.DefaultMaxQueuedBytes;

    private readonly object inboxLock = new();
    // A null text is the disconnect callback's place in the order.
    private readonly Queue<(string? Text, int Bytes)> inbox = new();
    private long inboxBytes;
    private int mainThreadId = -1;
    private bool draining;

    /// <summary>Empties the four static callback slots.</summary>
    public static void Release()
    {
        mOnReceiveUdpMsg = null;
        mOnReceiveTcpMsg = null;
        mOnConnectSuccess = null;
        mOnDisConnect = null;
    }

    protected override void Init() => mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Stores the three callbacks and starts connecting to <see cref="tcp_ip"/>:<see cref="tcp_port"/>.
    /// A TCP side that is already open is closed quietly first.</summary>
    public void ConnectToTcpServer(Action<string>? onReceiveMsg, Action<int>? onConnectCallback, Action<int>? onDisConnect)
    {
        mOnReceiveTcpMsg = onReceiveMsg;
        mOnConnectSuccess = onConnectCallback;
        mOnDisConnect = onDisConnect;
        Volatile.Write(ref TcpisConnected, true);
        Log.Info(" ConnectToTcpServer ");
        var side = new TCP(this);
        Interlocked.Exchange(ref tcp, side)?.Close();
        side.Connect();
    }

    /// <summary>True while the TCP side is open or opening.</summary>
    public bool TcpServerIsConnect() => Volatile.Read(ref TcpisConnected);

    /// <summary>Sends over TCP when the TCP side is open.</summary>
    public void send_tcp_msg(byte[]? msg)
    {
        if (Volatile.Read(ref TcpisConnected))
        {
            tcp?.SendData(msg);
        }
        else
        {
            Log.Error("正在链接服务器。。。");
        }
    }

    /// <summary>Opens the UDP side: binds <see cref="udp_port"/> and connects to <see cref="udp_ip"/>:<see cref="udp_port"/>.</summary>
    public void ConnectToUdpServer()
    {
        try
        {
            var side = new UDP(this);
            Interlocked.Exchange(ref udp, side)?.Close();
            Log.Info("Initialized packets.");
            Volatile.Write(ref UdpisConnected, true);
            side.Connect(udp_port);
        }
        catch (Exception e)
        {
            // A bad address or a port in use: the UDP side stays closed, the TCP side is untouched.
            Log.Error(e.ToString());
            if (Interlocked.Exchange(ref UdpisConnected, false))
            {
                udp?.Close();
            }
        }
    }

    /// <summary>Sends one datagram to the peer.</summary>
    public void send_udp_msg(byte[]? datagram) => udp?.SendData(datagram);

    /// <summary>Closes both sides.</summary>
    public void DisconnectTcpServer() => Disconnect();

    /// <summary>Closes both sides.</summary>
    public override void Dispose() => Disconnect();

    /// <summary>Closes the UDP side, then the TCP side (telling the scripts with 0).</summary>
    public void Disconnect()
    {
        if (Interlocked.Exchange(ref UdpisConnected, false))
        {
            udp?.Close();
            Log.Info("Disconnected from udp server.");
        }
        if (Interlocked.Exchange(ref TcpisConnected, false))
        {
            PostDisconnect();
            Interlocked.Exchange(ref tcp, null)?.Close();
            Log.Info("Disconnected from tcp server.");
        }
    }

    protected override void Update() => Drain();

    protected override void OnApplicationQuit() => Disconnect();

    protected override void OnDestroy()
    {
        base.OnDestroy();
        Disconnect();
    }

    internal bool IsCurrent(TCP side) => ReferenceEquals(Volatile.Read(ref tcp), side);

    internal bool IsCurrent(UDP side) => ReferenceEquals(Volatile.Read(ref udp), side) && Volatile.Read(ref UdpisConnected);

    internal void MarkTcp(bool open) => Volatile.Write(ref TcpisConnected, open);

    /// <summary>Socket threads: a text read from the TCP stream (<paramref name="bytes"/> long),
    /// delivered in read order. False, with the waiting texts dropped, when it would take the
    /// queue past <see cref="MaxQueuedBytes"/>: the caller closes the connection.</summary>
    internal bool PostText(string text, int bytes)
    {
        long limit = MaxQueuedBytes;
        lock (inboxLock)
        {
            if (inboxBytes + bytes <= limit)
            {
                inbox.Enqueue((text, bytes));
                inboxBytes += bytes;
                return true;
            }
            inbox.Clear();
            inboxBytes = 0;
        }
        Log.Error(string.Format("Client receive queue is over {0} bytes (the scripts are not keeping up); closing the connection", limit));
        return false;
    }

    // The disconnect callback goes through the same queue so it follows the texts read before it;
    // on the main thread it is delivered at once.
    private void PostDisconnect()
    {
        lock (inboxLock)
        {
            inbox.Enqueue((null, 0));
        }
        if (Environment.CurrentManagedThreadId == mainThreadId && !draining)
        {
            Drain();
        }
    }

    private void Drain()
    {
        if (draining)
        {
            return;
        }
        draining = true;
        try
        {
            int n;
            lock (inboxLock)
            {
                n = inbox.Count;
            }
            for (int i = 0; i < n; i++)
            {
                string? item;
                lock (inboxLock)
                {
                    // A connection cut off for its budget emptied the queue meanwhile.
                    if (!inbox.TryDequeue(out (string? Text, int Bytes) next))
                    {
                        break;
                    }
                    item = next.Text;
                    inboxBytes -= next.Bytes;
                }
                Deliver(item);
            }
        }
        finally
        {
            draining = false;
        }
    }

    private static void Deliver(string? item)
    {
        try
        {
            if (item is null)
            {
                mOnDisConnect?.Invoke(0);
            }
            else
            {
                mOnReceiveTcpMsg?.Invoke(item);
            }
        }
        catch (Exception e)
        {
            ScriptCallbackFailure.Log(item is null ? nameof(mOnDisConnect) : nameof(mOnReceiveTcpMsg), e);
        }
    }
}
