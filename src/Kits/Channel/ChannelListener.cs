using Engine;

namespace Kits.Channel;

/// <summary>
/// The scene component the channel kit reports to: one virtual operation per event, each doing nothing until a
/// game's listener overrides it. The kit calls them on the main thread.
/// </summary>
public abstract class ChannelListener : MonoBehaviour
{
    public virtual void onInitSuccess()
    {
    }

    public virtual void onInitFailed(ChannelError message)
    {
    }

    public virtual void onLoginSuccess(ChannelUser userInfo)
    {
    }

    public virtual void onSwitchAccountSuccess(ChannelUser userInfo)
    {
    }

    public virtual void onLoginFailed(ChannelError message)
    {
    }

    public virtual void onLogoutSuccess()
    {
    }

    public virtual void onSucceed(string infos)
    {
    }

    public virtual void onFailed(string message)
    {
    }

    public virtual void onPaySuccess(ChannelPayResult payResult)
    {
    }

    public virtual void onPayFailed(ChannelPayResult payResult)
    {
    }

    public virtual void onPayCancel(ChannelPayResult payResult)
    {
    }

    public virtual void onExitSuccess()
    {
    }
}
