using MQTTnet.Protocol;
using Xunit;

namespace Client.Tests.network.Mqtt;

public class MqttAnchorModeTests
{
    static MyMqttManager Connected(MqttBroker broker, MqttTestRun run, string clientId)
    {
        var mqtt = new MyMqttManager { port = broker.Port };
        Assert.True(mqtt.Connect("127.0.0.1", clientId, null, null, null));
        run.WaitUntil(mqtt.isConnected, "the connection");
        return mqtt;
    }

    // must: a viewer subscribes "Public" alone; an anchor "Public", each server's topic in order and "Gift", all in one
    // request; Unsubscribe(server) leaves that server's topic and "Gift" in one request
    [Theory]
    [InlineData(0, new[] { "Public" })]
    [InlineData(12, new[] { "Public", "Server_3", "Server_8", "Gift" })]
    public void SubscribeByServerListSubscribesTheTopicsInOrderInOneRequest(int anchorId, string[] expected)
    {
        using var broker = new MqttBroker();
        using var run = new MqttTestRun();
        var id = "servers-" + anchorId;
        var mqtt = Connected(broker, run, id);

        mqtt.SubscribeByServerList([3, 8], anchorId);
        run.WaitUntil(() => broker.LogLines().Contains($"Sending SUBACK to {id}"), "the subscription");
        Assert.Equal([expected.ToList()], broker.Requests("SUBSCRIBE", id));

        mqtt.Unsubscribe(8);
        run.WaitUntil(() => broker.LogLines().Contains($"Sending UNSUBACK to {id}"), "the unsubscription");
        Assert.Equal([["Server_8", "Gift"]], broker.Requests("UNSUBSCRIBE", id));
        mqtt.Disconnect();
    }

    // must: AnchorOnline leaves the notice on "Public" as JSON indented by two spaces, retained at quality of service 2;
    // CancelRetain publishes an empty retained payload, after which a new subscriber gets no notice
    [Fact]
    public void AnchorOnlineRetainsTheIndentedNoticeAndCancelRetainClearsIt()
    {
        using var broker = new MqttBroker();
        using var run = new MqttTestRun();
        var mqtt = Connected(broker, run, "anchor");
        int Completed() => broker.LogLines().Count(l => l.StartsWith("Sending PUBCOMP to anchor"));

        mqtt.AnchorOnline(7, "小明");
        run.WaitUntil(() => Completed() == 1, "the notice");
        using (var first = new MqttProbe(broker.Port, "Public"))
        {
            run.WaitUntil(() => first.Messages.Count == 1, "the retained notice");
            var notice = "{\n  \"anchorID\": 7,\n  \"name\": \"小明\"\n}";
            Assert.Equal(new MqttProbe.Received("Public", notice, true, MqttQualityOfServiceLevel.ExactlyOnce), first.Messages[0]);
        }

        mqtt.CancelRetain();
        run.WaitUntil(() => Completed() == 2, "the cancel");
        Assert.Contains(broker.LogLines(), l => l.StartsWith("Received PUBLISH from anchor (d0, q2, r1, m") && l.EndsWith("'Public', ... (0 bytes))"));
        // the broker hands retained messages out in the order of the subscribed topics, so once the marker is
        // in, a notice still kept for "Public" would have come before it
        using (var marker = new MqttProbe(broker.Port)) marker.Publish("marker", "end", retain: true);
        using var later = new MqttProbe(broker.Port, "Public", "marker");
        run.WaitUntil(() => later.Messages.Any(m => m.Topic == "marker"), "the marker");
        Assert.DoesNotContain(later.Messages, m => m.Topic == "Public");
        mqtt.Disconnect();
    }
}
