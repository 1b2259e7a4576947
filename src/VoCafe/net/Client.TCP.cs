/*
 * Opens the client's TCP socket without blocking the caller, queues incoming bytes as text and
 * writes outgoing arrays in order. Connect starts ConnectAsync, which on success sets the stream
 * and starts ReadLoopAsync; that loop feeds Client.PostText until the connection ends. Client
 * swaps its tcp field before closing an old side, so the connect and read paths ask IsCurrent
 * after waiting, before they touch the client's shared state. Losing an established connection
 * goes through Client.Disconnect, which closes the UDP side too.
 */
using System.Net.Sockets;
using System.Text;
using Core;

namespace Vo;

public sealed partial class Client
{
    /// <summary>The TCP side: one client socket, its stream and a receive buffer.</summary>
    public sealed class TCP
    {
        private readonly Client client;
        private NetworkStream? stream;
        private byte[]? receiveBuffer;
        /// <summary>
        /// Tail of the write chain; it starts completed, so the first send waits for nothing.
        /// </summary>
        private Task sending = Task.CompletedTask;

        internal TCP(Client client)
        {
            this.client = client;
        }

        /// <summary>The client socket; null once closed.</summary>
        public TcpClient? socket;

        /// <summary>Starts connecting to the client's <see cref="tcp_ip"/>:<see cref="tcp_port"/> (a host name is resolved).</summary>
        public void Connect()
        {
            var c = new TcpClient { ReceiveBufferSize = dataBufferSize, SendBufferSize = dataBufferSize };
            // Set before the connect finishes, so Close can dispose a socket that is still
            // connecting.
            socket = c;
            receiveBuffer = new byte[dataBufferSize];
            _ = ConnectAsync(c, client.tcp_ip, client.tcp_port);
        }

        /// <summary>Begins writing the whole array; an empty array or a closed stream drops the connection.</summary>
        public void SendData(byte[]? buffer)
        {
            TcpClient? c = socket;
            if (c is null || !c.Connected)
            {
                return;
            }
            try
            {
                NetworkStream? s = stream;
                // The array is not copied here, so the caller must leave it unchanged until its
                // write has finished.
                if (buffer is { Length: > 0 } && s is { CanWrite: true })
                {
                    // Writes are chained so two sends never interleave on the stream.
                    sending = WriteAfterAsync(sending, s, buffer);
                }
                else
                {
                    Log.Error("与服务器链接断开！");
                    client.Disconnect();
                }
            }
            catch (Exception e)
            {
                Log.Error(string.Format("Error sending data to server via TCP: {0}", e));
            }
        }

        internal void Close()
        {
            TcpClient? c = Interlocked.Exchange(ref socket, null);
            // Disposing the stream makes a pending read fail, which ends ReadLoopAsync.
            stream?.Dispose();
            c?.Dispose();
        }

        private async Task ConnectAsync(TcpClient c, string host, int port)
        {
            try
            {
                await c.ConnectAsync(host, port).ConfigureAwait(false);
            }
            catch (Exception)
            {
                // Refused, unreachable, unknown host or closed meanwhile: checked below.
            }
            // A side replaced or closed while connecting disposes only its own socket, since the
            // client's connected flag may already describe a newer side.
            if (!client.IsCurrent(this))
            {
                c.Dispose();
                return;
            }
            if (!c.Connected)
            {
                Log.Error("服务器链接失败，请检查网络设置。");
                // Unlike Disconnect, this leaves UDP open and mOnDisConnect uncalled; a failed
                // connect shows in TcpServerIsConnect turning false.
                client.MarkTcp(false);
                Close();
                return;
            }
            try
            {
                client.MarkTcp(true);
                NetworkStream s = c.GetStream();
                stream = s;
                _ = ReadLoopAsync(s, receiveBuffer!);
                if (mOnConnectSuccess is not null)
                {
                    Log.Error("ConnectCallback");
                }
                else
                {
                    Log.Error("lua connect success function init failed");
                    client.Disconnect();
                }
            }
            catch (Exception e)
            {
                Log.Error(e.ToString());
                client.Disconnect();
            }
        }

        private async Task ReadLoopAsync(NetworkStream s, byte[] buffer)
        {
            // A decoder keeps a character whose bytes are split over two reads whole.
            Decoder decoder = Encoding.UTF8.GetDecoder();
            char[] chars = new char[Encoding.UTF8.GetMaxCharCount(buffer.Length)];
            try
            {
                while (true)
                {
                    int read = await s.ReadAsync(buffer).ConfigureAwait(false);
                    if (!client.IsCurrent(this))
                    {
                        return;
                    }
                    if (read <= 0)
                    {
                        client.Disconnect();
                        return;
                    }
                    int count = decoder.GetChars(buffer, 0, read, chars, 0, flush: false);
                    // If a read holds only the first byte of a three-byte character, count is 0
                    // and nothing is queued; the next two bytes then yield one character, posted
                    // with a size of 2. The size is in raw bytes because PostText budgets bytes,
                    // not characters.
                    if (count > 0 && !client.PostText(new string(chars, 0, count), read))
                    {
                        client.Disconnect();
                        return;
                    }
                }
            }
            catch (Exception)
            {
                // Disconnect clears client.tcp before disposing the stream, so the read failure it
                // causes ends quietly here; a failure while this side is still current
                // disconnects.
                if (client.IsCurrent(this))
                {
                    client.Disconnect();
                }
            }
        }

        private static async Task WriteAfterAsync(Task previous, NetworkStream s, byte[] data)
        {
            // A failed earlier write does not surface here, because each link catches its own; the
            // next array is still tried.
            await previous.ConfigureAwait(false);
            try
            {
                await s.WriteAsync(data).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                Log.Error(string.Format("Error sending data to server via TCP: {0}", e));
            }
        }
    }
}
