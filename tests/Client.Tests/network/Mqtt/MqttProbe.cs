/*
 * Connects to a broker on loopback and blocks until the connection and any subscriptions are
 * acknowledged, so a test can publish as soon as the constructor returns. Arriving messages are
 * queued by the client's handler and read through Messages. Each network step gives up after Limit
 * by throwing.
 */
using System.Collections.Concurrent;
using System.Text;
using MQTTnet;
using MQTTnet.Protocol;

namespace Client.Tests.network.Mqtt;

/// <summary>A plain MQTT client beside the one under test: it subscribes, keeps what arrives, and publishes.</summary>
public sealed class MqttProbe : IDisposable
{
    public sealed record Received(string Topic, string Text, bool Retain, MqttQualityOfServiceLevel Qos);

    static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);
    /// <summary>
    /// Shared by all probes so that each gets its own client id; a broker drops an existing
    /// connection when another client arrives with the same id.
    /// </summary>
    static int count;

    readonly IMqttClient client = new MqttClientFactory().CreateMqttClient();
    readonly ConcurrentQueue<Received> received = new();

    public string ClientId { get; } = "probe-" + Interlocked.Increment(ref count);

    /// <summary>
    /// A snapshot, so callers can index it while the handler goes on adding.
    /// </summary>
    public IReadOnlyList<Received> Messages => received.ToArray();

    public MqttProbe(int port, params string[] topics)
    {
        // Attached before subscribing, because a retained message can arrive right after the
        // subscription.
        client.ApplicationMessageReceivedAsync += e =>
        {
            var m = e.ApplicationMessage;
            received.Enqueue(new Received(m.Topic, Encoding.UTF8.GetString(m.Payload), m.Retain, m.QualityOfServiceLevel));
            return Task.CompletedTask;
        };
        var options = new MqttClientOptionsBuilder().WithTcpServer("127.0.0.1", port).WithClientId(ClientId).Build();
        using (var limit = new CancellationTokenSource(Limit)) client.ConnectAsync(options, limit.Token).GetAwaiter().GetResult();
        if (topics.Length == 0) return;
        var subscribe = new MqttClientSubscribeOptionsBuilder();
        // Delivery uses the lower of the publisher's and the subscription's quality, so asking for
        // the highest keeps Qos showing what was published.
        foreach (var t in topics) subscribe.WithTopicFilter(t, MqttQualityOfServiceLevel.ExactlyOnce);
        using (var limit = new CancellationTokenSource(Limit)) client.SubscribeAsync(subscribe.Build(), limit.Token).GetAwaiter().GetResult();
    }

    public void Publish(string topic, string text, bool retain = false)
    {
        var message = new MqttApplicationMessageBuilder().WithTopic(topic).WithPayload(text)
            .WithQualityOfServiceLevel(MqttQualityOfServiceLevel.ExactlyOnce).WithRetainFlag(retain).Build();
        using var limit = new CancellationTokenSource(Limit);
        client.PublishAsync(message, limit.Token).GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        if (client.IsConnected)
        {
            using var limit = new CancellationTokenSource(Limit);
            client.DisconnectAsync(new MqttClientDisconnectOptions(), limit.Token).GetAwaiter().GetResult();
        }
        client.Dispose();
    }
}
