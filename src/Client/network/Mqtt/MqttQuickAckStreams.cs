using System.Net;
using System.Net.Sockets;
using MQTTnet.Channel;

/// <summary>
/// The TCP connections of the MQTT clients, acknowledging what they read at once. A broker that holds back small
/// packets while one of its own is unacknowledged (a default mosquitto does) would otherwise wait for the delayed
/// acknowledgement of this side each time it has two answers in a row to send, which overlapping exchanges cause.
/// </summary>
sealed class MqttQuickAckStreams : IMqttClientStreamProvider
{
    public async Task<Stream> ConnectAsync(EndPoint remoteEndPoint, CancellationToken cancellationToken)
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(remoteEndPoint, cancellationToken).ConfigureAwait(false);
            return new QuickAckStream(socket);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    sealed class QuickAckStream(Socket socket) : NetworkStream(socket, ownsSocket: true)
    {
        const int IPPROTO_TCP = 6;
        const int TCP_QUICKACK = 12;

        // the kernel leaves its quick-acknowledgement mode by itself, so it is asked again after every read; only
        // Linux kernels (Android's too) know the option
        static readonly bool supported = OperatingSystem.IsLinux() || OperatingSystem.IsAndroid();

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            int read = await base.ReadAsync(buffer, cancellationToken).ConfigureAwait(false);
            QuickAck();
            return read;
        }

        public override int Read(Span<byte> buffer)
        {
            int read = base.Read(buffer);
            QuickAck();
            return read;
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        void QuickAck()
        {
            if (!supported) return;
            try
            {
                Socket.SetRawSocketOption(IPPROTO_TCP, TCP_QUICKACK, [1, 0, 0, 0]);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // a connection that is closing needs no acknowledgements any more
            }
        }
    }
}
