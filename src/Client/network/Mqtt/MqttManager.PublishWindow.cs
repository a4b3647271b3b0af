using MQTTnet;

public partial class MqttManager
{
    /// <summary>
    /// The quality-of-service exchanges of one connection: at most a given number open at once, the others waiting
    /// in publish order and started as places free up. A broker that lets a client have fewer exchanges open than it
    /// starts acknowledges the extra ones and never passes them on, so an exchange holds its place until the client
    /// has finished it. Exchanges start one after the other, so their PUBLISHes go out in publish order, and the
    /// connection's stream keeps their releases in that order too.
    /// </summary>
    sealed class PublishWindow(IMqttClient client, int limit, Action<ushort, Task<MqttClientPublishResult>> finished)
    {
        readonly int limit = Math.Max(1, limit);
        readonly Lock gate = new();
        readonly Queue<(ushort Id, MqttApplicationMessage Message)> waiting = new();
        int open;

        /// <summary>True when the exchange may start now (the caller starts it and passes it to <see cref="Watch"/>); false when it waits.</summary>
        public bool EnterOrQueue(ushort id, MqttApplicationMessage message)
        {
            lock (gate)
            {
                // nothing waits while a place is free, so a message that gets one is behind every earlier one
                if (open < limit)
                {
                    open++;
                    return true;
                }
                waiting.Enqueue((id, message));
                return false;
            }
        }

        /// <summary>Watches an open exchange; its end frees its place.</summary>
        public void Watch(ushort id, Task<MqttClientPublishResult> sending) =>
            sending.ContinueWith(sent =>
            {
                finished(id, sent);
                Leave();
            }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

        /// <summary>Closes an exchange and starts the waiting ones that fit now.</summary>
        public void Leave()
        {
            lock (gate)
            {
                open--;
                while (open < limit && waiting.TryDequeue(out var next))
                {
                    open++;
                    // started under the lock, so that places freed at once on several threads go out in order
                    var sending = StartQueued(next.Message);
                    if (!sending.IsCompleted)
                    {
                        Watch(next.Id, sending);
                        continue;
                    }
                    // refused at once (the connection is gone): reported here rather than through a nested Leave,
                    // since every waiting message may follow the same way
                    open--;
                    finished(next.Id, sending);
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
