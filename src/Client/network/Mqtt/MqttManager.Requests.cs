using System.Runtime.ExceptionServices;
using System.Text;
using Engine;
using MQTTnet;
using MQTTnet.Exceptions;
using MQTTnet.Protocol;
using Newtonsoft.Json;

public partial class MqttManager
{
    // Numbers that Publish handed out and whose outcome has not reached the main thread yet. The client picks its
    // packet identifiers only inside the exchange and tells them when it is over, so messages are numbered here, at
    // hand-over, and the exchange's outcome is reported under that number.
    readonly HashSet<ushort> outstandingIds = new();
    ushort lastMessageId;

    /// <summary>The default of <see cref="maxInflightMessages"/>: what a mosquitto broker allows in its default configuration.</summary>
    public const int DefaultMaxInflightMessages = 20;

    /// <summary>
    /// Quality-of-service exchanges open at once on a connection; further messages wait in publish order. Read when
    /// a connection is made. A broker drops what a client publishes beyond its own limit, so this must not exceed it.
    /// </summary>
    public int maxInflightMessages = DefaultMaxInflightMessages;

    // the exchanges of the current client; replaced with it
    PublishWindow? publishWindow;

    /// <summary>
    /// Publishes at quality of service 2; returns the message's number, under which <see cref="MqttMsgPublished"/>
    /// reports the outcome later, or 0 when there is no connected client.
    /// </summary>
    public virtual ushort Publish(string topic, byte[] message, bool retain)
    {
        var client = mqttClient;
        var window = publishWindow;
        if (client == null || !client.IsConnected || window == null) return 0;
        var msg = new MqttApplicationMessageBuilder()
            .WithTopic(topic)
            .WithPayload(message)
            .WithQualityOfServiceLevel(MqttQualityOfServiceLevel.ExactlyOnce)
            .WithRetainFlag(retain)
            .Build();
        // a message that waits for a place is started later, where no caller hears its failure: a topic that can
        // never be sent is refused now
        MqttTopicValidator.ThrowIfInvalid(msg);
        var id = TakeMessageId();
        if (!window.EnterOrQueue(id, msg)) return id;
        Task<MqttClientPublishResult>? sending = null;
        try
        {
            sending = Start(() => client.PublishAsync(msg));
        }
        finally
        {
            if (sending == null)
            {
                outstandingIds.Remove(id);
                window.Leave();
            }
        }
        if (sending == null) return 0;
        window.Watch(id, sending);
        return id;
    }

    public ushort Publish(string topic, string text, bool retain) => Publish(topic, Encoding.UTF8.GetBytes(text), retain);

    /// <summary>Publishes the object as JSON text indented by two spaces; a script's table as JSON of its contents.</summary>
    public ushort Publish(string topic, object obj, bool retain) =>
        Publish(topic, JsonConvert.SerializeObject(obj, Formatting.Indented, new LuaTableJsonConverter()), retain);

    /// <summary>Subscribes every topic at quality of service 2 in one request.</summary>
    public void Subscribe(string[]? topics)
    {
        var client = mqttClient;
        if (topics == null || client == null || !client.IsConnected) return;
        var builder = new MqttClientSubscribeOptionsBuilder();
        foreach (var topic in topics) builder.WithTopicFilter(topic, MqttQualityOfServiceLevel.ExactlyOnce);
        var options = builder.Build();
        Watch(client, "subscribe", Start(() => client.SubscribeAsync(options)),
            done => MqttMsgSubscribed(client, new MqttSubscriptionEventArgs(done.PacketIdentifier)));
    }

    /// <summary>Unsubscribes every topic in one request.</summary>
    public void Unsubscribe(string[]? topics)
    {
        var client = mqttClient;
        if (topics == null || client == null || !client.IsConnected) return;
        var builder = new MqttClientUnsubscribeOptionsBuilder();
        foreach (var topic in topics) builder.WithTopicFilter(topic);
        var options = builder.Build();
        Watch(client, "unsubscribe", Start(() => client.UnsubscribeAsync(options)),
            done => MqttMsgUnsubscribed(client, new MqttSubscriptionEventArgs(done.PacketIdentifier)));
    }

    /// <summary>
    /// Hands a request to the client. Null when the client turned out disposed (it is dropped) or no longer
    /// connected; any other failure at hand-over is raised to the caller.
    /// </summary>
    Task<T>? Start<T>(Func<Task<T>> request)
    {
        Exception failure;
        try
        {
            var task = request();
            if (!task.IsFaulted) return task;
            failure = task.Exception!.InnerException!;
        }
        catch (Exception e) when (e is ObjectDisposedException or MqttClientNotConnectedException || Unwrap(e) != e)
        {
            failure = e;
        }
        if (failure is ObjectDisposedException)
        {
            DetachClient();
            return null;
        }
        if (failure is MqttClientNotConnectedException) return null;
        ExceptionDispatchInfo.Throw(Unwrap(failure));
        return null;
    }

    /// <summary>Reports a finished subscribe or unsubscribe on the main thread while its client is still the current one.</summary>
    void Watch<T>(IMqttClient client, string what, Task<T>? request, Action<T> done)
    {
        request?.ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully) Post(() => { if (IsCurrent(client)) done(t.Result); });
            else Debug.LogError($"Mqtt {what} failed: " + FailureMessage(t.Exception?.InnerException));
        }, TaskScheduler.Default);
    }

    ushort TakeMessageId()
    {
        if (outstandingIds.Count == ushort.MaxValue)
            throw new InvalidOperationException("Every MQTT message number is in use by a message still in flight.");
        do lastMessageId = lastMessageId == ushort.MaxValue ? (ushort)1 : (ushort)(lastMessageId + 1);
        while (!outstandingIds.Add(lastMessageId));
        return lastMessageId;
    }

    void FinishPublish(IMqttClient client, ushort id, Task<MqttClientPublishResult> sent)
    {
        outstandingIds.Remove(id);
        bool published = sent.IsCompletedSuccessfully && sent.Result.IsSuccess;
        // with no time limit on the exchange, a quality-of-service-2 publish fails only when its connection ends;
        // one that waited for a place may find its client already gone when its turn comes
        var failure = sent.Exception?.InnerException;
        bool connectionLost = !published && (sent.IsCanceled || IsGone(failure) || failure is MqttClientNotConnectedException);
        MqttMsgPublished(client, new MqttPublishedEventArgs(id, published, connectionLost));
    }

    /// <summary>Failures that mean the connection or the client is gone.</summary>
    static bool IsGone(Exception? e) =>
        e is MqttCommunicationException or OperationCanceledException or ObjectDisposedException;

    static Exception Unwrap(Exception e) =>
        string.IsNullOrEmpty(e.Message) && e.InnerException != null ? e.InnerException : e;

    /// <summary>A failure's message and those of its causes, for the log.</summary>
    static string FailureMessage(Exception? e)
    {
        var text = new StringBuilder();
        for (; e != null; e = e.InnerException)
        {
            if (string.IsNullOrEmpty(e.Message)) continue;
            if (text.Length > 0) text.Append(" <- ");
            text.Append(e.Message);
        }
        return text.ToString();
    }
}
