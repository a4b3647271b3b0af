/// <summary>A message that arrived from the broker: its topic and its payload bytes.</summary>
public sealed class MqttReceivedMessage(string topic, byte[] message)
{
    public string Topic { get; } = topic;

    public byte[] Message { get; } = message;
}
