/*
 * Relays the channel kit's events to callbacks held in fields. Start registers the object with the
 * kit and publishes it in a static field, where GetInstance finds it so that callbacks can be set
 * on it. The kit then calls the on... overrides, and each writes its log line before it invokes
 * the matching field. OnDestroy takes both registrations back, unless a newer handle has replaced
 * them.
 */
using Engine;
using Kits.Channel;

/// <summary>
/// The channel kit's listener: each event is logged (never with the login token) and handed to the script callback
/// set for it; an event without a callback is only logged.
/// </summary>
public class QuickSDKEventHandle : ChannelListener
{
    public delegate void zeroParamDelegate();

    /// <summary>
    /// The runtime type of data depends on the event: a ChannelError for failed init or login, a
    /// ChannelUser for login and account switch, a ChannelPayResult for the pay events, a plain
    /// string for onSucceed and onFailed.
    /// </summary>
    public delegate void oneParamDelegate(object? data);

    /// <summary>
    /// Null until a Start has run, and again once the handle it holds is destroyed.
    /// </summary>
    public static QuickSDKEventHandle? _instance;

    /// <summary>
    /// The callbacks belong to this object, not to the class: a new handle begins with none, so
    /// they must be set again on it.
    /// </summary>
    public zeroParamDelegate? onInitSuccessCallback;
    public oneParamDelegate? onInitFailedCallback;
    public oneParamDelegate? onLoginSuccessCallback;
    public oneParamDelegate? onSwitchAccountSuccessCallback;
    public oneParamDelegate? onLoginFailedCallback;
    public zeroParamDelegate? onLogoutSuccessCallback;
    public oneParamDelegate? onPaySuccessCallback;
    public oneParamDelegate? onPayCancelCallback;
    public oneParamDelegate? onPayFailedCallback;
    public zeroParamDelegate? onExitSuccessCallback;
    public oneParamDelegate? onSucceedCallback;
    public oneParamDelegate? onFailedCallback;

    protected override void Start()
    {
        // A later Start replaces an earlier handle both here and in _instance, so events then
        // reach only the newer object's callbacks.
        ChannelKit.Current.SetListener(this);
        _instance = this;
    }

    protected override void OnDestroy()
    {
        // Each registration is cleared only if it still points to this object. If A starts, then
        // B, destroying A leaves B in place.
        if (ReferenceEquals(_instance, this)) _instance = null;
        if (ReferenceEquals(ChannelKit.Current.Listener, this)) ChannelKit.Current.SetListener(null);
    }

    /// <summary>The handle registered by the latest start, or none.</summary>
    public static QuickSDKEventHandle? GetInstance() => _instance;

    public override void onInitSuccess()
    {
        // Logging comes first, so the event is on record even when the callback throws.
        Log(nameof(onInitSuccess), "");
        onInitSuccessCallback?.Invoke();
    }

    public override void onInitFailed(ChannelError message)
    {
        Log(nameof(onInitFailed), "msg: " + message.errMsg);
        onInitFailedCallback?.Invoke(message);
    }

    public override void onLoginSuccess(ChannelUser userInfo)
    {
        // the token goes to the scripts inside the record and never into a log
        Log(nameof(onLoginSuccess), UserDetail(userInfo));
        onLoginSuccessCallback?.Invoke(userInfo);
    }

    public override void onSwitchAccountSuccess(ChannelUser userInfo)
    {
        // UserDetail keeps the token out of this line too, while the callback receives the whole
        // record.
        Log(nameof(onSwitchAccountSuccess), UserDetail(userInfo));
        onSwitchAccountSuccessCallback?.Invoke(userInfo);
    }

    public override void onLoginFailed(ChannelError message)
    {
        Log(nameof(onLoginFailed), "msg: " + message.errMsg);
        onLoginFailedCallback?.Invoke(message);
    }

    public override void onLogoutSuccess()
    {
        Log(nameof(onLogoutSuccess), "");
        onLogoutSuccessCallback?.Invoke();
    }

    public override void onSucceed(string infos)
    {
        Log(nameof(onSucceed), infos);
        onSucceedCallback?.Invoke(infos);
    }

    public override void onFailed(string message)
    {
        Log(nameof(onFailed), "msg: " + message);
        onFailedCallback?.Invoke(message);
    }

    public override void onPaySuccess(ChannelPayResult payResult)
    {
        Log(nameof(onPaySuccess), PayDetail(payResult));
        onPaySuccessCallback?.Invoke(payResult);
    }

    public override void onPayFailed(ChannelPayResult payResult)
    {
        Log(nameof(onPayFailed), PayDetail(payResult));
        onPayFailedCallback?.Invoke(payResult);
    }

    public override void onPayCancel(ChannelPayResult payResult)
    {
        Log(nameof(onPayCancel), PayDetail(payResult));
        onPayCancelCallback?.Invoke(payResult);
    }

    public override void onExitSuccess()
    {
        Log(nameof(onExitSuccess), "");
        onExitSuccessCallback?.Invoke();
    }

    /// <summary>
    /// Names the fields to log one by one; logging the whole record instead could bring the login
    /// token into the log.
    /// </summary>
    static string UserDetail(ChannelUser u) => "uid: " + u.uid + " ,username: " + u.userName + ", msg: " + u.errMsg;

    static string PayDetail(ChannelPayResult p) =>
        "orderId: " + p.orderId + ", cpOrderId: " + p.cpOrderId + " ,extraParam" + p.extraParam;

    /// <summary>
    /// For example, onFailed with "timeout" logs "title: onFailed, message: msg: timeout".
    /// </summary>
    static void Log(string title, string detail) => Debug.Log("title: " + title + ", message: " + detail);
}
