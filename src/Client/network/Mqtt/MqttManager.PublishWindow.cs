using MQTTnet;

public partial class MqttManager
{
    /// <summary>
    /// The quality-of-service exchanges of one connection: at most a given number open at once, and at most one per
    /// topic; the others wait, each topic's in publish order, and start as exchanges end.
    /// A broker that lets a client have fewer exchanges open than it starts acknowledges the extra ones and never
    /// passes them on. The client finishes open exchanges in any order, and the broker passes a message on when its
    /// exchange finishes, so only one open exchange per topic keeps a topic's messages in order.
    /// </summary>
    sealed class PublishWindow(IMqttClient client, int limit, Action<ushort, Task<MqttClientPublishResult>> finished)
    {
        readonly Lock gate = new();
        readonly int limit = Math.Max(1, limit);
        readonly HashSet<string> busyTopics = new();
        readonly Dictionary<string, Queue<(ushort Id, MqttApplicationMessage Message)>> waiting = new();

        // topics with waiting messages and no open exchange, in the order they became so
        readonly Queue<string> readyTopics = new();
        int open;

        /// <summary>Opens the exchange now when it may start (true), or puts it behind its topic's waiting ones.</summary>
        public bool EnterOrQueue(ushort id, MqttApplicationMessage message)
        {
            var topic = message.Topic;
            lock (gate)
            {
                if (waiting.TryGetValue(topic, out var queue))
                {
                    queue.Enqueue((id, message));
                    return false;
                }
                if (busyTopics.Contains(topic) || open >= limit)
                {
                    waiting[topic] = new Queue<(ushort, MqttApplicationMessage)>([(id, message)]);
                    if (!busyTopics.Contains(topic)) readyTopics.Enqueue(topic);
                    return false;
                }
                open++;
                busyTopics.Add(topic);
                return true;
            }
        }

        /// <summary>Watches an open exchange; its end frees its place.</summary>
        public void Watch(ushort id, string topic, Task<MqttClientPublishResult> sending) =>
            sending.ContinueWith(sent =>
            {
                finished(id, sent);
                Leave(topic);
            }, TaskScheduler.Default);

        /// <summary>Closes an exchange of the topic and starts the waiting ones that may start now.</summary>
        public void Leave(string topic)
        {
            lock (gate)
            {
                open--;
                busyTopics.Remove(topic);
                if (waiting.ContainsKey(topic)) readyTopics.Enqueue(topic);
                while (open < limit && readyTopics.TryDequeue(out var next))
                {
                    var queue = waiting[next];
                    var (id, message) = queue.Dequeue();
                    if (queue.Count == 0) waiting.Remove(next);
                    open++;
                    busyTopics.Add(next);
                    // started under the lock, so that exchanges freed at once on several threads go out in order
                    Watch(id, next, StartQueued(message));
                }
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
    }
}
