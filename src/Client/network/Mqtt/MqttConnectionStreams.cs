using System.Net;
using System.Net.Sockets;
using MQTTnet.Channel;

/// <summary>
/// The TCP connections of the MQTT clients. The client reads each packet's header and body separately, so reads are
/// served from a buffer filled by one socket read at a time, and each socket read is acknowledged at once: a broker
/// that holds back small packets while one of its own is unacknowledged (a default mosquitto does) would otherwise
/// wait for the delayed acknowledgement of this side whenever it has two answers in a row to send.
/// A broker passes a quality-of-service-2 message on when it receives the release (PUBREL) answering its PUBREC,
/// and the client answers the PUBRECs of overlapping exchanges on pool threads in any order. So the stream hands the
/// client a PUBREC only once every PUBREC before it has been answered, which keeps releases, and with them what the
/// broker passes on, in publish order.
/// </summary>
sealed class MqttConnectionStreams : IMqttClientStreamProvider
{
    public async Task<Stream> ConnectAsync(EndPoint remoteEndPoint, CancellationToken cancellationToken)
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(remoteEndPoint, cancellationToken).ConfigureAwait(false);
            return new ConnectionStream(socket);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    sealed class ConnectionStream(Socket socket) : Stream
    {
        const int IPPROTO_TCP = 6;
        const int TCP_QUICKACK = 12;
        const int PubRec = 5;
        const int PubRel = 6;

        // the kernel leaves its quick-acknowledgement mode by itself, so it is asked again after every read; only
        // Linux kernels (Android's too) know the option
        static readonly bool quickAckSupported = OperatingSystem.IsLinux() || OperatingSystem.IsAndroid();

        readonly NetworkStream network = new(socket, ownsSocket: true);

        // the client's one receive loop reads; the client's send lock lets one write run at a time
        readonly byte[] buffer = new byte[16 * 1024];
        int readFrom;
        int readTo;
        int scannedTo;
        MqttPacketBoundaries inbound;
        MqttPacketBoundaries outbound;

        // index of a PUBREC held back in the buffer, or -1; it waits while the client has written fewer PUBRELs
        // than it was handed PUBRECs
        int heldAt = -1;
        int recsPassed;

        readonly Lock sync = new();
        int relsWritten;
        TaskCompletionSource? waitingForRel;
        bool closed;

        public override bool CanRead => true;
        public override bool CanWrite => true;
        public override bool CanSeek => false;
        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        public override async ValueTask<int> ReadAsync(Memory<byte> destination, CancellationToken cancellationToken = default)
        {
            if (destination.IsEmpty) return 0;
            if (readFrom == readTo)
            {
                readFrom = readTo = scannedTo = 0;
                readTo = await network.ReadAsync(buffer, cancellationToken).ConfigureAwait(false);
                QuickAck();
                if (readTo == 0) return 0;
            }
            int passable = Passable();
            if (passable == 0)
            {
                await WaitForRelease(cancellationToken).ConfigureAwait(false);
                inbound.PassType();
                recsPassed++;
                scannedTo = heldAt + 1;
                heldAt = -1;
                passable = Passable();
            }
            int count = Math.Min(passable, destination.Length);
            buffer.AsSpan(readFrom, count).CopyTo(destination.Span);
            readFrom += count;
            return count;
        }

        /// <summary>How many buffered bytes may go to the client now: up to the first PUBREC that must wait.</summary>
        int Passable()
        {
            if (heldAt < 0 && scannedTo < readTo)
            {
                int at = inbound.FindPacket(buffer.AsSpan(scannedTo, readTo - scannedTo), PubRec);
                scannedTo = at < 0 ? readTo : scannedTo + at;
                if (at >= 0) heldAt = scannedTo;
            }
            return (heldAt < 0 ? readTo : heldAt) - readFrom;
        }

        Task WaitForRelease(CancellationToken cancellationToken)
        {
            lock (sync)
            {
                if (closed) throw new ObjectDisposedException(nameof(ConnectionStream));
                if (relsWritten >= recsPassed) return Task.CompletedTask;
                waitingForRel = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                return waitingForRel.Task.WaitAsync(cancellationToken);
            }
        }

        public override ValueTask WriteAsync(ReadOnlyMemory<byte> source, CancellationToken cancellationToken = default)
        {
            SeeWrite(source.Span);
            return network.WriteAsync(source, cancellationToken);
        }

        public override void Write(ReadOnlySpan<byte> source)
        {
            SeeWrite(source);
            network.Write(source);
        }

        public override Task WriteAsync(byte[] source, int offset, int count, CancellationToken cancellationToken) =>
            WriteAsync(source.AsMemory(offset, count), cancellationToken).AsTask();

        public override void Write(byte[] source, int offset, int count) => Write(source.AsSpan(offset, count));

        /// <summary>
        /// Counts the PUBRELs among the bytes about to be written, and lets the next PUBREC through once they answer
        /// every one passed. Writing is serialised by the client, so a release counted here reaches the socket before
        /// the one the next PUBREC brings.
        /// </summary>
        void SeeWrite(ReadOnlySpan<byte> bytes)
        {
            int rels = outbound.CountPackets(bytes, PubRel);
            if (rels == 0) return;
            TaskCompletionSource? waiting = null;
            lock (sync)
            {
                relsWritten += rels;
                if (waitingForRel != null && relsWritten >= recsPassed)
                {
                    waiting = waitingForRel;
                    waitingForRel = null;
                }
            }
            waiting?.TrySetResult();
        }

        public override int Read(byte[] destination, int offset, int count) =>
            ReadAsync(destination.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();

        public override Task<int> ReadAsync(byte[] destination, int offset, int count, CancellationToken cancellationToken) =>
            ReadAsync(destination.AsMemory(offset, count), cancellationToken).AsTask();

        public override void Flush() { }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                TaskCompletionSource? waiting;
                lock (sync)
                {
                    closed = true;
                    waiting = waitingForRel;
                    waitingForRel = null;
                }
                waiting?.TrySetException(new ObjectDisposedException(nameof(ConnectionStream)));
                network.Dispose();
            }
            base.Dispose(disposing);
        }

        void QuickAck()
        {
            if (!quickAckSupported) return;
            try
            {
                socket.SetRawSocketOption(IPPROTO_TCP, TCP_QUICKACK, [1, 0, 0, 0]);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // a connection that is closing needs no acknowledgements any more
            }
        }
    }
}
