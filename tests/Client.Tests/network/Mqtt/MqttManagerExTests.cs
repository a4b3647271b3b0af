using System.Text;
using Engine;
using Engine.Threading;
using MQTTnet.Protocol;
using Xunit;

namespace Client.Tests.network.Mqtt;

public class MqttManagerExTests
{
    /// <summary>Shows whether a client exists, which the scripts cannot see.</summary>
    sealed class ObservedManager : MqttManagerEx
    {
        public bool HasClient => mqttClient != null;
    }

    // must: against a closed port each attempt fails and the next starts at once; the scripts hear one false after
    // maxRetryCount attempts, and no attempt is left running
    [Theory]
    [InlineData(5)]
    [InlineData(2)]
    public void ConnectToAClosedPortCallsBackFalseOnceAfterEveryAttempt(int attempts)
    {
        using var run = new MqttTestRun();
        var mqtt = new ObservedManager { port = MqttBroker.FreePort(), maxRetryCount = attempts };
        var answers = new List<bool>();

        Assert.True(mqtt.Connect("127.0.0.1", "retry", null, null, answers.Add));
        Assert.Equal(1, mqtt.curRetryCount);
        run.WaitUntil(() => answers.Count > 0, "the connect callback", 60);

        Assert.Equal([false], answers);
        Assert.Equal(attempts, run.Messages(LogType.Warning).Count(w => w == "Mqtt connect failed: 127"));
        Assert.Equal(0, mqtt.curRetryCount);
        Assert.False(mqtt.HasClient);
    }

    // must: a Disconnect while an attempt is still connecting ends the connect: one false, no further attempt
    [Fact]
    public void DisconnectWhileConnectingEndsTheConnectWithoutFurtherAttempts()
    {
        using var broker = new MqttBroker();
        using var relay = new MqttRelay(broker.Port);
        using var run = new MqttTestRun();
        // the broker never hears the connect, so it stays unanswered
        relay.HoldUpstream();
        var mqtt = new ObservedManager { port = relay.Port };
        var answers = new List<bool>();

        Assert.True(mqtt.Connect("127.0.0.1", "abandoned", null, null, answers.Add));
        run.WaitUntil(() => relay.Accepted == 1, "the connection to the relay");
        mqtt.Disconnect();
        run.WaitUntil(() => answers.Count > 0, "the connect callback");

        Assert.Equal([false], answers);
        Assert.False(mqtt.HasClient);
        Assert.Equal(0, mqtt.curRetryCount);
        Assert.Equal(1, relay.Accepted);
    }

    // must: a message published while not connected is queued, and after the next successful connect, with a
    // callback or without, it goes out at quality of service 2 with its retain flag, after the callback has run
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void AMessagePublishedOfflineGoesOutAfterTheNextConnect(bool withCallback, bool retain)
    {
        const string text = "离线消息：你好";
        using var broker = new MqttBroker();
        using var run = new MqttTestRun();
        using var probe = new MqttProbe(broker.Port, "room/offline");
        var mqtt = new MqttManagerEx { port = broker.Port };

        Assert.Equal(0, mqtt.Publish("room/offline", text, retain));
        Assert.Single(mqtt.readySendMsgs);
        int queuedAtCallback = -1;
        Action<bool>? callback = withCallback ? _ => queuedAtCallback = mqtt.readySendMsgs.Count : null;
        Assert.True(mqtt.Connect("127.0.0.1", "offline", null, null, callback));
        run.WaitUntil(() => probe.Messages.Count == 1 && mqtt.sendingMsgs.Count == 0, "the queued message");

        if (withCallback) Assert.Equal(1, queuedAtCallback);
        Assert.Empty(mqtt.readySendMsgs);
        Assert.Equal(text, probe.Messages[0].Text);
        Assert.Contains(broker.LogLines(), l =>
            l.StartsWith($"Received PUBLISH from offline (d0, q2, r{(retain ? 1 : 0)}, m") && l.Contains("'room/offline'"));
        if (retain)
        {
            using var later = new MqttProbe(broker.Port, "room/offline");
            run.WaitUntil(() => later.Messages.Count == 1, "the retained message");
            Assert.Equal(new MqttProbe.Received("room/offline", text, true, MqttQualityOfServiceLevel.ExactlyOnce), later.Messages[0]);
        }
        mqtt.Disconnect();
    }

    // must: messages handed to the client but never confirmed are not lost when the connection ends, whether the
    // network cut it or the scripts disconnected: they wait in publish order and go out after the next connect
    [Theory]
    [InlineData("connection cut")]
    [InlineData("disconnect")]
    public void MessagesInFlightWhenTheConnectionEndsGoOutAfterTheNextConnect(string end)
    {
        using var broker = new MqttBroker();
        using var relay = new MqttRelay(broker.Port);
        using var run = new MqttTestRun();
        using var probe = new MqttProbe(broker.Port, "room/flight");
        var mqtt = new ObservedManager { port = relay.Port };
        Assert.True(mqtt.Connect("127.0.0.1", "flight", null, null, null));
        run.WaitUntil(mqtt.isConnected, "the connection");

        relay.HoldUpstream();
        Assert.NotEqual(0, mqtt.Publish("room/flight", "one", false));
        Assert.NotEqual(0, mqtt.Publish("room/flight", "two", true));
        Assert.Equal(2, mqtt.sendingMsgs.Count);
        if (end == "disconnect")
        {
            mqtt.Disconnect();
        }
        else
        {
            relay.Cut();
            MqttTestRun.WaitWithoutRunningQueue(() => !mqtt.isConnected(), "the client to see the cut");
        }
        // published before the outcomes of the first two reach the main thread: it must still end up behind them
        Assert.Equal(0, mqtt.Publish("room/flight", "three", false));
        run.WaitUntil(() => mqtt.sendingMsgs.Count == 0 && !mqtt.HasClient, "the end of the connection");

        Assert.Equal(["one", "two", "three"], mqtt.readySendMsgs.Select(m => Encoding.UTF8.GetString(m.data)));
        Assert.Equal([false, true, false], mqtt.readySendMsgs.Select(m => m.retain));
        Assert.Equal(0, mqtt.curRetryCount);
        Assert.DoesNotContain(run.Messages(LogType.Error), e => e.StartsWith("publish msg failed"));
        Assert.Empty(probe.Messages);

        relay.Cut();
        Assert.True(mqtt.Connect("127.0.0.1", "flight", null, null, null));
        run.WaitUntil(() => probe.Messages.Count == 3 && mqtt.sendingMsgs.Count == 0, "the messages sent again");
        Assert.Equal(["one", "two", "three"], probe.Messages.Select(m => m.Text));
        Assert.Empty(mqtt.readySendMsgs);
        mqtt.Disconnect();
    }

    // must: a burst far beyond what a broker in its default configuration lets a client have in flight (it
    // acknowledges what it then drops) reaches a subscriber whole, each message once, each topic's in publish order
    [Theory]
    [InlineData(1)]
    [InlineData(50)]
    public void ABurstOfMessagesReachesADefaultBrokerWholeOnceEachAndInOrder(int topics)
    {
        const int count = 1000;
        // the broker's default configuration; it logs only errors, not several lines per message
        using var broker = new MqttBroker(false, "log_type error");
        using var run = new MqttTestRun();
        using var probe = new MqttProbe(broker.Port, "room/#");
        var mqtt = new MqttManagerEx { port = broker.Port };
        Assert.True(mqtt.Connect("127.0.0.1", "burst", null, null, null));
        run.WaitUntil(mqtt.isConnected, "the connection");

        var sent = Enumerable.Range(0, count).Select(i => (Topic: "room/" + i % topics, Text: "message " + i)).ToList();
        var ids = sent.Select(m => mqtt.Publish(m.Topic, m.Text, false)).ToList();
        Assert.DoesNotContain((ushort)0, ids);
        Assert.Equal(count, ids.Distinct().Count());
        run.WaitUntil(() => probe.Messages.Count >= count && mqtt.sendingMsgs.Count == 0, "every message of the burst", 60);

        var got = probe.Messages.Select(m => (m.Topic, m.Text)).ToList();
        Assert.Equal(count, got.Count);
        foreach (var topic in sent.Select(m => m.Topic).Distinct())
            Assert.Equal(sent.Where(m => m.Topic == topic), got.Where(m => m.Topic == topic));
        Assert.Empty(mqtt.readySendMsgs);
        Assert.DoesNotContain(run.Messages(LogType.Error), e => e.StartsWith("publish msg failed"));
        mqtt.Disconnect();
    }

    // must: a connection that publishes a burst to a topic it subscribes gets every message back once and in order,
    // while its own exchanges and the broker's deliveries to it share the connection; the payloads are made of the
    // bytes that begin PUBREC and PUBREL packets ('P', 'b'), which only the packets' own lengths tell apart
    [Fact]
    public void ABurstToItsOwnSubscriptionComesBackWholeOnceEachAndInOrder()
    {
        const int count = 1000;
        using var broker = new MqttBroker(false, "log_type error", "log_type subscribe");
        using var run = new MqttTestRun();
        var mqtt = new MqttManagerEx { port = broker.Port };
        var got = new List<string>();
        mqtt.receiveMsgCallback = (_, text) => got.Add((string)text);
        Assert.True(mqtt.Connect("127.0.0.1", "echo", null, null, null));
        run.WaitUntil(mqtt.isConnected, "the connection");
        mqtt.Subscribe(["room/echo"]);
        run.WaitUntil(() => broker.LogLines().Contains("echo 2 room/echo"), "the subscription");

        var sent = Enumerable.Range(0, count).Select(i => new string(i % 2 == 0 ? 'P' : 'b', 1 + i % 300) + i).ToList();
        foreach (var text in sent) Assert.NotEqual(0, mqtt.Publish("room/echo", text, false));
        run.WaitUntil(() => got.Count >= count && mqtt.sendingMsgs.Count == 0, "every message back", 60);

        Assert.Equal(sent, got);
        Assert.DoesNotContain(run.Messages(LogType.Error), e => e.StartsWith("publish msg failed"));
        mqtt.Disconnect();
    }

    // must: received payloads reach receiveMsgCallback as their UTF-8 text, unchanged, on the main thread, in order
    [Theory]
    [InlineData(nameof(MqttManagerEx))]
    [InlineData(nameof(MyMqttManager))]
    public void ReceivedMessagesReachTheCallbackAsTextOnTheMainThreadInOrder(string kind)
    {
        string[] texts = ["你好，世界", "主播上线啦 🎉", "", "plain text", new string('长', 5000)];
        using var broker = new MqttBroker();
        using var run = new MqttTestRun();
        var mqtt = kind == nameof(MyMqttManager) ? new MyMqttManager() : new MqttManagerEx();
        mqtt.port = broker.Port;
        var got = new List<(string Topic, object Text, bool OnMain)>();
        mqtt.receiveMsgCallback = (topic, text) => got.Add((topic, text, Dispatcher.IsMainThread));
        Assert.True(mqtt.Connect("127.0.0.1", "inbox", null, null, null));
        run.WaitUntil(mqtt.isConnected, "the connection");
        mqtt.Subscribe(["room/in"]);
        run.WaitUntil(() => broker.LogLines().Contains("Sending SUBACK to inbox"), "the subscription");

        using (var probe = new MqttProbe(broker.Port))
        {
            foreach (var text in texts) probe.Publish("room/in", text);
        }
        run.WaitUntil(() => got.Count == texts.Length, "every message");

        Assert.Equal(texts.Select(t => ("room/in", (object)t, true)), got);
        mqtt.Disconnect();
    }

    // must: a connection a script made ends when the script's Lua state closes: the broker sees the client leave,
    // and the callback the script set is taken out of the manager
    [Fact]
    public void AScriptsConnectionEndsWithItsState()
    {
        using var broker = new MqttBroker();
        using var run = new MqttTestRun();
        var lua = new LuaBinding.LuaState();
        try
        {
            lua.Register(typeof(MqttManagerEx));
            lua.DoString($"""
                mqtt = MqttManagerEx.New()
                mqtt.port = {broker.Port}
                mqtt.receiveMsgCallback = function(topic, text) end
                mqtt:Connect("127.0.0.1", "scripted", nil, nil, nil)
                """);
            var mqtt = (MqttManagerEx)lua["mqtt"]!;
            run.WaitUntil(mqtt.isConnected, "the script's connection");

            lua.Dispose();

            Assert.False(mqtt.isConnected());
            Assert.Null(mqtt.receiveMsgCallback);
            run.WaitUntil(() => broker.LogLines().Any(l => l.StartsWith("Client scripted disconnected")), "the broker to see the client leave");
        }
        finally
        {
            lua.Dispose();
        }
    }
}
