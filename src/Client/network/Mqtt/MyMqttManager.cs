using System.Text;

/// <summary>The anchor mode's connection: the public, per-server and gift topics, and the retained online notice.</summary>
public class MyMqttManager : MqttManagerEx
{
    public const string topic0 = "Public";
    public const string topic1 = "Server_";
    public const string topic2 = "Gift";

    static MyMqttManager? _instance;

    // no lock: the manager is first used on the main thread, like every manager of the game
    public static MyMqttManager instance => _instance ??= new MyMqttManager();

    /// <summary>Subscribes "Public" and, for an anchor, each server's topic in order and then "Gift", in one request.</summary>
    public void SubscribeByServerList(int[] serverIds, int anchorId)
    {
        var topics = new List<string> { topic0 };
        if (anchorId != 0)
        {
            foreach (var id in serverIds) topics.Add(topic1 + id);
            topics.Add(topic2);
        }
        Subscribe(topics.ToArray());
    }

    public void Unsubscribe(int serverId) => Unsubscribe([topic1 + serverId, topic2]);

    /// <summary>Leaves the anchor's online notice on "Public" for every later subscriber.</summary>
    public void AnchorOnline(int anchorId, string name) =>
        Publish(topic0, new PublicMsg { anchorID = anchorId, name = name }, true);

    /// <summary>An empty retained payload makes the broker forget the notice.</summary>
    public void CancelRetain() => Publish(topic0, Array.Empty<byte>(), true);

    protected override object? ConvertMsgToObject(MqttReceivedMessage msg) => Encoding.UTF8.GetString(msg.Message);

    protected override void MqttMsgPublishReceived(object sender, MqttReceivedMessage msg, object? msgObj) =>
        receiveMsgCallback?.Invoke(msg.Topic, msgObj!);
}
