using System.Buffers;
using Engine;
using Engine.Threading;
using MQTTnet;
using MQTTnet.Exceptions;
using MQTTnet.Formatter;

/// <summary>
/// One connection of an MQTT 3.1.1 client: connect on a worker thread, publish, subscribe, unsubscribe, disconnect.
/// The client's events come back on the main thread, in the order raised, as virtual operations for subclasses.
/// </summary>
public partial class MqttManager
{
    public const int DefaultPort = 1883;

    /// <summary>The connect result when no connection was made at all (network failure, time-out, dropped client).</summary>
    public const int NoConnectionCode = 127;

    static readonly MqttClientFactory clientFactory = new();
    static readonly MqttConnectionStreams streams = new();

    /// <summary>The client of the current connection; replaced or dropped only on the main thread.</summary>
    protected IMqttClient? mqttClient;

    /// <summary>The broker's port; the game's brokers listen on the protocol's default.</summary>
    public int port = DefaultPort;

    // the Lua state whose script connected; its close disconnects
    IDisposable? endWithState;

    // the handlers attached to mqttClient, kept so that dropping the client detaches exactly them
    Func<MqttClientDisconnectedEventArgs, Task>? closedHandler;
    Func<MqttApplicationMessageReceivedEventArgs, Task>? receivedHandler;

    /// <summary>
    /// Starts connecting on a worker thread; false when a client already exists (connecting or connected).
    /// The callback runs on the main thread with whether the connection was accepted.
    /// </summary>
    public virtual bool Connect(string host, string clientId, string? userName, string? password, Action<bool>? callback)
    {
        if (mqttClient != null) return false;
        // a connection a script asked for ends with the script's Lua state
        if (LuaBinding.LuaState.Running is { } owner)
        {
            endWithState?.Dispose();
            endWithState = owner.WhenClosed(Disconnect);
        }
        var options = ConnectOptions(host, clientId, userName, password);
        var client = clientFactory.CreateMqttClient();
        Attach(client);
        Dispatcher.RunAsync(() => RunConnect(client, options, callback), "mqtt connect");
        return true;
    }

    public bool isConnected() => mqttClient is { IsConnected: true };

    /// <summary>Disconnects a connected client; in every case the client is dropped and its events detached.</summary>
    public virtual void Disconnect()
    {
        endWithState?.Dispose();
        endWithState = null;
        var client = DetachClient();
        if (client == null) return;
        if (!client.IsConnected)
        {
            // a client still connecting stops at once: disposing it cancels its connect
            client.Dispose();
            return;
        }
        client.DisconnectAsync().ContinueWith(closing =>
        {
            var failure = closing.Exception?.InnerException;
            if (failure is not (null or ObjectDisposedException or MqttClientNotConnectedException))
                Debug.LogError(FailureMessage(failure));
            client.Dispose();
        }, TaskScheduler.Default);
    }

    /// <summary>Turns a received message into what <see cref="MqttMsgPublishReceived"/> gets; runs on the client's thread.</summary>
    protected virtual object? ConvertMsgToObject(MqttReceivedMessage msg) => null;

    protected virtual void ConnectionClosed(object sender, EventArgs e) { }

    protected virtual void MqttMsgPublished(object sender, MqttPublishedEventArgs e) { }

    protected virtual void MqttMsgPublishReceived(object sender, MqttReceivedMessage msg, object? msgObj) { }

    protected virtual void MqttMsgSubscribed(object sender, MqttSubscriptionEventArgs e) { }

    protected virtual void MqttMsgUnsubscribed(object sender, MqttSubscriptionEventArgs e) { }

    MqttClientOptions ConnectOptions(string host, string clientId, string? userName, string? password)
    {
        var builder = new MqttClientOptionsBuilder()
            .WithTcpServer(host, port)
            .WithProtocolVersion(MqttProtocolVersion.V311)
            .WithClientId(clientId)
            .WithCleanSession(true)
            .WithKeepAlivePeriod(TimeSpan.FromSeconds(60))
            // a packet in one write: a PUBLISH whose payload followed in a second segment would cost the broker a
            // second wake-up for each message
            .WithoutPacketFragmentation();
        if (userName != null) builder.WithCredentials(userName, password);
        var options = builder.Build();
        ((MqttClientTcpOptions)options.ChannelOptions).StreamProvider = streams;
        return options;
    }

    void RunConnect(IMqttClient client, MqttClientOptions options, Action<bool>? callback)
    {
        int code;
        try
        {
            code = ConnectCode(client.ConnectAsync(options).GetAwaiter().GetResult().ResultCode);
        }
        catch (Exception e) when (e is not ThreadInterruptedException)
        {
            // the worker's top: whatever ended the connect, no connection was made
            code = NoConnectionCode;
            Debug.LogWarning(FailureMessage(e));
        }
        Post(() => FinishConnect(client, code, callback));
    }

    void FinishConnect(IMqttClient client, int code, Action<bool>? callback)
    {
        bool current = ReferenceEquals(mqttClient, client);
        if (code != 0)
        {
            Debug.LogWarning("Mqtt connect failed: " + code);
            if (current) DetachClient()?.Dispose();
        }
        // a client dropped meanwhile (the caller disconnected while it connected) left no connection behind
        callback?.Invoke(code == 0 && current);
    }

    /// <summary>The broker's refusal codes of an MQTT 3.1.1 connect acknowledgement, as the client reports them.</summary>
    static int ConnectCode(MqttClientConnectResultCode result) => result switch
    {
        MqttClientConnectResultCode.Success => 0,
        MqttClientConnectResultCode.UnsupportedProtocolVersion => 1,
        MqttClientConnectResultCode.ClientIdentifierNotValid => 2,
        MqttClientConnectResultCode.ServerUnavailable => 3,
        MqttClientConnectResultCode.BadUserNameOrPassword => 4,
        MqttClientConnectResultCode.NotAuthorized => 5,
        _ => NoConnectionCode,
    };

    void Attach(IMqttClient client)
    {
        closedHandler = e => OnClientClosed(client, e);
        receivedHandler = e => OnClientReceived(client, e);
        client.DisconnectedAsync += closedHandler;
        client.ApplicationMessageReceivedAsync += receivedHandler;
        mqttClient = client;
        publishWindow = new PublishWindow(client, maxInflightMessages,
            (id, sent) => Post(() => FinishPublish(client, id, sent)));
    }

    IMqttClient? DetachClient()
    {
        var client = mqttClient;
        if (client == null) return null;
        client.DisconnectedAsync -= closedHandler;
        client.ApplicationMessageReceivedAsync -= receivedHandler;
        closedHandler = null;
        receivedHandler = null;
        mqttClient = null;
        publishWindow = null;
        return client;
    }

    bool IsCurrent(IMqttClient client) => ReferenceEquals(mqttClient, client);

    Task OnClientClosed(IMqttClient client, MqttClientDisconnectedEventArgs e)
    {
        // a failed connect ends here too; it reports through the connect's own result
        if (!e.ClientWasConnected) return Task.CompletedTask;
        Post(() =>
        {
            if (!IsCurrent(client)) return;
            Disconnect();
            ConnectionClosed(client, EventArgs.Empty);
        });
        return Task.CompletedTask;
    }

    Task OnClientReceived(IMqttClient client, MqttApplicationMessageReceivedEventArgs e)
    {
        var app = e.ApplicationMessage;
        // the client reuses its receive buffers once this handler returns
        var msg = new MqttReceivedMessage(app.Topic, app.Payload.ToArray());
        object? msgObj;
        try
        {
            msgObj = ConvertMsgToObject(msg);
        }
        catch (Exception ex)
        {
            // the client's thread is an edge: a failing conversion drops this message, not the connection
            Debug.LogException(ex);
            return Task.CompletedTask;
        }
        Post(() =>
        {
            if (IsCurrent(client)) MqttMsgPublishReceived(client, msg, msgObj);
        });
        return Task.CompletedTask;
    }

    /// <summary>Hands a client's report to the main thread, in order.</summary>
    static void Post(Action action)
    {
        // a client can still report after the engine has shut down; nothing is left to hand it to
        if (EngineRuntime.IsRunning) Dispatcher.QueueOnMainThread(action);
    }
}
