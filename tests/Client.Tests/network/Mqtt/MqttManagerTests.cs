using Engine;
using Engine.Threading;
using Xunit;

namespace Client.Tests.network.Mqtt;

public class MqttManagerTests
{
    public static TheoryData<string, string?, string?, int> ConnectCases => new()
    {
        // case, user name, password, result code
        { "closed port", MqttBroker.UserName, "closed-port-secret-5d1", 127 },
        { "wrong password", MqttBroker.UserName, "wrong-secret-c94e", 5 },
        { "no login", null, null, 5 },
        { "empty client id", MqttBroker.UserName, MqttBroker.Password, 2 },
        { "good login", MqttBroker.UserName, MqttBroker.Password, 0 },
    };

    // must: the connect reports the broker's answer as its code, calls back once on the main thread, drops a refused
    // client, speaks 3.1.1 with a clean session and a 60-second keep-alive, and never writes the password to the log
    [Theory]
    [MemberData(nameof(ConnectCases))]
    public void ConnectReportsTheResultCodeAndNeverLogsThePassword(string row, string? user, string? password, int code)
    {
        using var broker = new MqttBroker(requireLogin: true);
        using var run = new MqttTestRun();
        var mqtt = new MqttManager { port = row == "closed port" ? MqttBroker.FreePort() : broker.Port };
        var clientId = row == "empty client id" ? "" : "codes-" + code;
        var answers = new List<(bool Connected, bool OnMain)>();

        Assert.True(mqtt.Connect("127.0.0.1", clientId, user, password, ok => answers.Add((ok, Dispatcher.IsMainThread))));
        run.WaitUntil(() => answers.Count > 0, "the connect callback");

        Assert.Equal(new[] { (code == 0, true) }, answers);
        Assert.Equal(code == 0, mqtt.isConnected());
        if (code == 0)
        {
            Assert.Contains(broker.LogLines(), l => l.Contains($" as {clientId} (p2, c1, k60, u'{user}')"));
            mqtt.Disconnect();
        }
        else
        {
            Assert.Contains("Mqtt connect failed: " + code, run.Messages(LogType.Warning));
            // the refused client is gone, so a new connect may start
            Assert.True(mqtt.Connect("127.0.0.1", clientId, user, password, null));
            mqtt.Disconnect();
        }
        if (code == 127) Assert.Contains(run.Messages(LogType.Warning), w => w.Contains("Connection refused"));
        if (password != null) Assert.DoesNotContain(run.Logs, l => l.Message.Contains(password) || l.StackTrace.Contains(password));
    }

    // must: a connect while one is running or connected is refused and starts no second connection
    [Fact]
    public void ConnectWhileConnectingOrConnectedReturnsFalse()
    {
        using var broker = new MqttBroker();
        using var run = new MqttTestRun();
        var mqtt = new MqttManager { port = broker.Port };
        int answers = 0;

        Assert.True(mqtt.Connect("127.0.0.1", "twice", null, null, _ => answers++));
        Assert.False(mqtt.Connect("127.0.0.1", "twice", null, null, _ => answers++));
        run.WaitUntil(mqtt.isConnected, "the connection");
        Assert.False(mqtt.Connect("127.0.0.1", "twice", null, null, _ => answers++));
        run.WaitUntil(() => answers == 1, "the one callback");

        Assert.Single(broker.LogLines(), l => l.StartsWith("New client connected") && l.Contains(" as twice "));
        mqtt.Disconnect();
        Assert.False(mqtt.isConnected());
    }
}
