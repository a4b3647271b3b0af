namespace Kits.Channel;

/// <summary>The channel kit's user record after a login or an account switch; the token proves the login to a game server.</summary>
public sealed class ChannelUser
{
    public string uid = "";
    public string userName = "";
    public string token = "";
    public string errMsg = "";
}
