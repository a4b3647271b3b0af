namespace Kits.Channel;

/// <summary>The channel kit's record of one payment: its own order, the game's order and the game's extra text.</summary>
public sealed class ChannelPayResult
{
    public string orderId = "";
    public string cpOrderId = "";
    public string extraParam = "";
}
