using System.Diagnostics;
using Client.Tests.network.Mqtt;
using Engine.Threading;

namespace MqttBench;

/// <summary>
/// Two MqttManagerEx connections: one publishes with the given number of exchanges open at most, the other
/// subscribes and counts on the main thread.
/// </summary>
public sealed class ManagerPath : IBenchPath, IDisposable
{
    readonly MqttManagerEx publisher;
    readonly MqttManagerEx subscriber;
    // a topic of its own, so that no other path's subscriber gets its messages too
    readonly string topic;

    public int Received { get; private set; }

    public ManagerPath(MqttBroker broker, int window)
    {
        publisher = new MqttManagerEx { port = broker.Port, maxInflightMessages = window };
        subscriber = new MqttManagerEx { port = broker.Port, receiveMsgCallback = (_, _) => Received++ };
        var subscriberId = $"bench-sub-{window}";
        topic = $"bench/ours-{window}";
        publisher.Connect("127.0.0.1", $"bench-pub-{window}", null, null, null);
        subscriber.Connect("127.0.0.1", subscriberId, null, null, null);
        PumpUntil(() => publisher.isConnected() && subscriber.isConnected());
        subscriber.Subscribe([topic]);
        PumpUntil(() => broker.LogLines().Contains($"{subscriberId} 2 {topic}"));
    }

    public void Send(string payload) => publisher.Publish(topic, payload, false);

    public void Pump() => Dispatcher.RunPending();

    void PumpUntil(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException("the bench connections did not come up");
            Pump();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        publisher.Disconnect();
        subscriber.Disconnect();
    }
}
