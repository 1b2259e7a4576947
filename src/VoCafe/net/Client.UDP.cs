using System.Net;
using System.Net.Sockets;
using Core;

namespace Vo;

public sealed partial class Client
{
    /// <summary>The UDP side: one socket bound to the peer's port number and connected to the peer.</summary>
    public sealed class UDP
    {
        private readonly Client client;

        internal UDP(Client client)
        {
            this.client = client;
            endPoint = new IPEndPoint(IPAddress.Parse(client.udp_ip), client.udp_port);
        }

        /// <summary>The UDP socket; null before <see cref="Connect"/> and after closing.</summary>
        public UdpClient? socket;

        /// <summary>The peer, from the client's <see cref="udp_ip"/> and <see cref="udp_port"/>.</summary>
        public IPEndPoint endPoint;

        /// <summary>Binds <paramref name="localPort"/>, connects to the peer and begins receiving.</summary>
        public void Connect(int localPort)
        {
            var s = new UdpClient(localPort, endPoint.AddressFamily);
            socket = s;
            s.Connect(endPoint);
            _ = ReceiveLoopAsync(s);
        }

        /// <summary>Begins sending the whole datagram to the peer.</summary>
        public void SendData(byte[]? datagram)
        {
            UdpClient? s = socket;
            if (s is null)
            {
                return;
            }
            try
            {
                _ = SendAsync(s, datagram ?? Array.Empty<byte>());
            }
            catch (Exception e)
            {
                Log.Error(string.Format("Error sending data to server via UDP: {0}", e));
            }
        }

        internal void Close() => Interlocked.Exchange(ref socket, null)?.Dispose();

        private static async Task SendAsync(UdpClient s, byte[] datagram)
        {
            try
            {
                await s.SendAsync(datagram).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                Log.Error(string.Format("Error sending data to server via UDP: {0}", e));
            }
        }

        private async Task ReceiveLoopAsync(UdpClient s)
        {
            while (true)
            {
                UdpReceiveResult received;
                try
                {
                    received = await s.ReceiveAsync().ConfigureAwait(false);
                }
                catch (Exception)
                {
                    if (!client.IsCurrent(this) || !ReferenceEquals(socket, s))
                    {
                        return;
                    }
                    Log.Error("ReceiveCallback failed");
                    client.Disconnect();
                    return;
                }
                if (!client.IsCurrent(this))
                {
                    return;
                }
                Log.Error("ReceiveCallback   data ");
                // A datagram of three bytes or fewer ends the session, on both sides.
                if (received.Buffer.Length <= 3)
                {
                    client.Disconnect();
                    return;
                }
            }
        }
    }
}
