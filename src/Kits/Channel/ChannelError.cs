namespace Kits.Channel;

/// <summary>The channel kit's error record.</summary>
public sealed class ChannelError
{
    public string errMsg = "";
}
