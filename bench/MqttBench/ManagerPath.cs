using System.Diagnostics;
using Client.Tests.network.Mqtt;
using Engine.Threading;

namespace MqttBench;

/// <summary>Two MqttManagerEx connections: one publishes, the other subscribes and counts on the main thread.</summary>
public sealed class ManagerPath : IBenchPath, IDisposable
{
    const string Topic = "bench/ours";
    readonly MqttManagerEx publisher;
    readonly MqttManagerEx subscriber;

    public int Received { get; private set; }

    public ManagerPath(MqttBroker broker)
    {
        publisher = new MqttManagerEx { port = broker.Port };
        subscriber = new MqttManagerEx { port = broker.Port, receiveMsgCallback = (_, _) => Received++ };
        publisher.Connect("127.0.0.1", "bench-pub", null, null, null);
        subscriber.Connect("127.0.0.1", "bench-sub", null, null, null);
        PumpUntil(() => publisher.isConnected() && subscriber.isConnected());
        subscriber.Subscribe([Topic]);
        PumpUntil(() => broker.LogLines().Contains($"bench-sub 2 {Topic}"));
    }

    public void Send(string payload) => publisher.Publish(Topic, payload, false);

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
