using System.Text;
using Engine;
using MQTTnet.Exceptions;

/// <summary>
/// The scripts' MQTT connection: connect attempts, a queue of messages published while not connected, the messages
/// in flight, and the one callback through which received messages reach the scripts.
/// </summary>
public class MqttManagerEx : MqttManager
{
    /// <summary>Connect attempts per <see cref="Connect"/>.</summary>
    public int maxRetryCount = 5;

    /// <summary>The number of the running connect attempt; 0 when no connect is running.</summary>
    public int curRetryCount;

    /// <summary>Messages published while not connected, and messages whose connection ended before the broker confirmed them.</summary>
    public readonly Queue<MsgInfo> readySendMsgs = new();

    /// <summary>Messages handed to the client and not yet confirmed, by the number Publish returned.</summary>
    public readonly Dictionary<ushort, MsgInfo> sendingMsgs = new();

    /// <summary>Receives every incoming message as its topic and its payload as UTF-8 text, on the main thread.</summary>
    public Action<string, object>? receiveMsgCallback;

    // the Connect whose attempts are running; a Disconnect abandons it, so its late results start nothing
    object? connectRun;
    long publishCount;

    public override bool Connect(string host, string clientId, string? userName, string? password, Action<bool>? callback)
    {
        var run = new object();
        void AttemptDone(bool connected)
        {
            if (!ReferenceEquals(run, connectRun))
            {
                callback?.Invoke(false);
                return;
            }
            if (connected)
            {
                connectRun = null;
                curRetryCount = 0;
                try
                {
                    callback?.Invoke(true);
                }
                finally
                {
                    // every successful connect sends what waited, with or without a callback
                    SendQueued();
                }
                return;
            }
            if (curRetryCount < maxRetryCount && base.Connect(host, clientId, userName, password, AttemptDone))
            {
                curRetryCount++;
                return;
            }
            connectRun = null;
            curRetryCount = 0;
            callback?.Invoke(false);
        }

        if (!base.Connect(host, clientId, userName, password, AttemptDone)) return false;
        connectRun = run;
        curRetryCount = 1;
        return true;
    }

    public override void Disconnect()
    {
        connectRun = null;
        curRetryCount = 0;
        base.Disconnect();
    }

    public override ushort Publish(string topic, byte[] message, bool retain) =>
        Send(new MsgInfo(topic, message, retain) { order = ++publishCount });

    protected override void ConnectionClosed(object sender, EventArgs e) => curRetryCount = 0;

    protected override void MqttMsgPublished(object sender, MqttPublishedEventArgs e)
    {
        if (!sendingMsgs.Remove(e.MessageId, out var info) || e.IsPublished) return;
        if (e.ConnectionLost)
        {
            // the broker may never have had it: it goes out again after the next successful connect
            Requeue(info);
            return;
        }
        Debug.LogError("publish msg failed: " + e.MessageId);
    }

    protected override void MqttMsgPublishReceived(object sender, MqttReceivedMessage msg, object? msgObj) =>
        receiveMsgCallback?.Invoke(msg.Topic, Encoding.UTF8.GetString(msg.Message));

    ushort Send(MsgInfo info)
    {
        var id = base.Publish(info.topic, info.data, info.retain);
        if (id != 0) sendingMsgs[id] = info;
        else Requeue(info);
        return id;
    }

    /// <summary>Sends the messages the queue holds now, oldest first; one that fails again waits for the next connect.</summary>
    void SendQueued()
    {
        for (int count = readySendMsgs.Count; count > 0 && readySendMsgs.Count > 0; count--)
        {
            var info = readySendMsgs.Dequeue();
            try
            {
                // a message that could not be handed over went back in its place; the rest would fail alike
                if (Send(info) == 0) break;
            }
            catch (MqttProtocolViolationException e)
            {
                // a topic the broker can never take was queued while offline; the rest still go out
                Debug.LogError($"publish msg failed: {info.topic}: {e.Message}");
            }
        }
    }

    /// <summary>Puts a message back among the waiting ones in the order they were first published.</summary>
    void Requeue(MsgInfo info)
    {
        if (readySendMsgs.Count == 0 || readySendMsgs.Last().order < info.order)
        {
            readySendMsgs.Enqueue(info);
            return;
        }
        var waiting = readySendMsgs.ToList();
        waiting.Insert(waiting.FindIndex(m => m.order > info.order), info);
        readySendMsgs.Clear();
        foreach (var m in waiting) readySendMsgs.Enqueue(m);
    }
}
