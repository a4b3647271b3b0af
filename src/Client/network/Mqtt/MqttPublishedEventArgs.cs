/// <summary>The outcome of one published message, under the number that Publish returned for it.</summary>
public sealed class MqttPublishedEventArgs(ushort messageId, bool isPublished, bool connectionLost) : EventArgs
{
    public ushort MessageId { get; } = messageId;

    /// <summary>The broker confirmed the exchange.</summary>
    public bool IsPublished { get; } = isPublished;

    /// <summary>The exchange was cut because its connection ended before the broker confirmed it.</summary>
    public bool ConnectionLost { get; } = connectionLost;
}
