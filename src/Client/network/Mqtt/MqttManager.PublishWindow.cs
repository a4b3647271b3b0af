using System.Buffers.Binary;
using System.Text;
using MQTTnet;
using MQTTnet.Diagnostics.PacketInspection;

public partial class MqttManager
{
    /// <summary>
    /// The quality-of-service exchanges of one connection: at most a given number open at once, and at most one per
    /// topic not yet released; the others wait, each topic's in publish order, and start as places free up.
    /// A broker that lets a client have fewer exchanges open than it starts acknowledges the extra ones and never
    /// passes them on, so an exchange holds its place until the client has finished it. The broker passes a message
    /// on when the client releases it (its PUBREL), and the client releases open exchanges in any order; so a
    /// topic's next message starts only once the one before it has been released. The client shows each packet to
    /// <see cref="Inspect"/> under its send lock, before it writes it: a release seen there reaches the broker before
    /// anything the window starts afterwards, so a topic's messages stay in order while its exchanges overlap.
    /// </summary>
    sealed class PublishWindow
    {
        readonly IMqttClient client;
        readonly Action<ushort, Task<MqttClientPublishResult>> finished;
        readonly Lock gate = new();
        readonly int limit;

        // per topic the one exchange not yet released
        readonly Dictionary<string, Exchange> unreleased = new();
        // exchanges whose PUBLISH went out, by the client's packet identifier, until their release goes out
        readonly Dictionary<ushort, Exchange> byPacketId = new();
        readonly Dictionary<string, Queue<(ushort Id, MqttApplicationMessage Message)>> waiting = new();

        // topics with waiting messages and no unreleased exchange, in the order they became so
        readonly Queue<string> readyTopics = new();
        int open;

        sealed class Exchange(string topic)
        {
            public readonly string Topic = topic;
            public bool Released;
            public ushort PacketId;
        }

        public PublishWindow(IMqttClient client, int limit, Action<ushort, Task<MqttClientPublishResult>> finished)
        {
            this.client = client;
            this.limit = Math.Max(1, limit);
            this.finished = finished;
            client.InspectPacketAsync += Inspect;
        }

        /// <summary>
        /// Opens the exchange now when it may start (an exchange to pass to <see cref="Watch"/>), or puts it behind
        /// its topic's waiting ones (null).
        /// </summary>
        public object? EnterOrQueue(ushort id, MqttApplicationMessage message)
        {
            var topic = message.Topic;
            lock (gate)
            {
                if (waiting.TryGetValue(topic, out var queue))
                {
                    queue.Enqueue((id, message));
                    return null;
                }
                bool busy = unreleased.ContainsKey(topic);
                if (busy || open >= limit)
                {
                    waiting[topic] = new Queue<(ushort, MqttApplicationMessage)>([(id, message)]);
                    if (!busy) readyTopics.Enqueue(topic);
                    return null;
                }
                return Open(topic);
            }
        }

        Exchange Open(string topic)
        {
            var exchange = new Exchange(topic);
            open++;
            unreleased[topic] = exchange;
            return exchange;
        }

        /// <summary>Watches an open exchange; its end frees its place.</summary>
        public void Watch(ushort id, object exchange, Task<MqttClientPublishResult> sending) =>
            sending.ContinueWith(sent =>
            {
                finished(id, sent);
                Leave(exchange);
            }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

        /// <summary>Closes an exchange and starts the waiting ones that may start now.</summary>
        public void Leave(object ended)
        {
            var exchange = (Exchange)ended;
            lock (gate)
            {
                open--;
                if (exchange.PacketId != 0 && byPacketId.GetValueOrDefault(exchange.PacketId) == exchange)
                    byPacketId.Remove(exchange.PacketId);
                // an exchange that failed before its release frees its topic now
                Release(exchange);
                StartReady();
            }
        }

        void Release(Exchange exchange)
        {
            if (exchange.Released) return;
            exchange.Released = true;
            unreleased.Remove(exchange.Topic);
            if (waiting.ContainsKey(exchange.Topic)) readyTopics.Enqueue(exchange.Topic);
        }

        void StartReady()
        {
            while (open < limit && readyTopics.TryDequeue(out var next))
            {
                var queue = waiting[next];
                var (id, message) = queue.Dequeue();
                if (queue.Count == 0) waiting.Remove(next);
                var exchange = Open(next);
                // started under the lock, so that places freed at once on several threads go out in order
                Watch(id, exchange, StartQueued(message));
            }
        }

        Task<MqttClientPublishResult> StartQueued(MqttApplicationMessage message)
        {
            try
            {
                return client.PublishAsync(message);
            }
            catch (Exception e) when (e is not ThreadInterruptedException)
            {
                // reported under its number like any failed exchange
                return Task.FromException<MqttClientPublishResult>(e);
            }
        }

        /// <summary>
        /// Each packet the client writes: a quality-of-service-2 PUBLISH ties its packet identifier to its topic's
        /// exchange, and the PUBREL of that identifier releases the exchange.
        /// </summary>
        Task Inspect(InspectMqttPacketEventArgs e)
        {
            var packet = e.Buffer;
            if (e.Direction != MqttPacketFlowDirection.Outbound || packet.Length < 4) return Task.CompletedTask;
            int type = packet[0] >> 4;
            if (type == 3 && (packet[0] & 0x06) == 0x04) SeePublish(packet);
            else if (type == 6) SeeRelease(packet);
            return Task.CompletedTask;
        }

        void SeePublish(byte[] packet)
        {
            int at = SkipRemainingLength(packet);
            if (at < 0 || at + 2 > packet.Length) return;
            int topicLength = BinaryPrimitives.ReadUInt16BigEndian(packet.AsSpan(at));
            at += 2;
            if (at + topicLength + 2 > packet.Length) return;
            var topic = Encoding.UTF8.GetString(packet, at, topicLength);
            var packetId = BinaryPrimitives.ReadUInt16BigEndian(packet.AsSpan(at + topicLength));
            lock (gate)
            {
                if (!unreleased.TryGetValue(topic, out var exchange) || exchange.PacketId != 0) return;
                exchange.PacketId = packetId;
                byPacketId[packetId] = exchange;
            }
        }

        void SeeRelease(byte[] packet)
        {
            int at = SkipRemainingLength(packet);
            if (at < 0 || at + 2 > packet.Length) return;
            var packetId = BinaryPrimitives.ReadUInt16BigEndian(packet.AsSpan(at));
            lock (gate)
            {
                if (!byPacketId.Remove(packetId, out var exchange)) return;
                Release(exchange);
                StartReady();
            }
        }

        /// <summary>The offset after the fixed header's variable-length "remaining length"; -1 when it is malformed.</summary>
        static int SkipRemainingLength(byte[] packet)
        {
            for (int at = 1; at < Math.Min(packet.Length, 5); at++)
                if ((packet[at] & 0x80) == 0) return at + 1;
            return -1;
        }
    }
}
