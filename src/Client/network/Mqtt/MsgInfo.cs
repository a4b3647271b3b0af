/// <summary>A message kept by <see cref="MqttManagerEx"/> until the broker has it.</summary>
public sealed class MsgInfo(string topic, byte[] data, bool retain)
{
    public string topic = topic;
    public byte[] data = data;
    public bool retain = retain;

    /// <summary>When it was first published, so that a message sent again keeps its place among the others.</summary>
    internal long order;
}
