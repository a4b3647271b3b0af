/// <summary>A subscribe or unsubscribe request that the broker acknowledged, by its packet identifier.</summary>
public sealed class MqttSubscriptionEventArgs(ushort messageId) : EventArgs
{
    public ushort MessageId { get; } = messageId;
}
