using Engine;
using Engine.Threading;

namespace Kits.Channel;

/// <summary>
/// The distribution-channel kit as a desktop has it: it keeps the listener that registered last and reports the
/// kit's events to it at the next frame, on the main thread. The events come from whoever plays the channel's side
/// (a test, the sample game); an event whose listener is gone by then reaches no one.
/// </summary>
public sealed class ChannelKit
{
    static readonly RuntimeScoped<ChannelKit> kits = new();

    readonly List<string> delivered = [];

    ChannelKit()
    {
    }

    /// <summary>The running engine's kit.</summary>
    public static ChannelKit Current => kits.GetOrCreate(() => new ChannelKit());

    public ChannelListener? Listener { get; private set; }

    /// <summary>The events that reached a listener, by operation name, in order.</summary>
    public IReadOnlyList<string> Delivered => delivered;

    public void SetListener(ChannelListener? listener) => Listener = listener;

    public void InitSucceeded() => Report(nameof(ChannelListener.onInitSuccess), l => l.onInitSuccess());

    public void InitFailed(string message) =>
        Report(nameof(ChannelListener.onInitFailed), l => l.onInitFailed(new ChannelError { errMsg = message }));

    public void LoggedIn(ChannelUser user) => Report(nameof(ChannelListener.onLoginSuccess), l => l.onLoginSuccess(user));

    public void SwitchedAccount(ChannelUser user) =>
        Report(nameof(ChannelListener.onSwitchAccountSuccess), l => l.onSwitchAccountSuccess(user));

    public void LoginFailed(string message) =>
        Report(nameof(ChannelListener.onLoginFailed), l => l.onLoginFailed(new ChannelError { errMsg = message }));

    public void LoggedOut() => Report(nameof(ChannelListener.onLogoutSuccess), l => l.onLogoutSuccess());

    public void Succeeded(string infos) => Report(nameof(ChannelListener.onSucceed), l => l.onSucceed(infos));

    public void Failed(string message) => Report(nameof(ChannelListener.onFailed), l => l.onFailed(message));

    public void Paid(ChannelPayResult result) => Report(nameof(ChannelListener.onPaySuccess), l => l.onPaySuccess(result));

    public void PayFailed(ChannelPayResult result) => Report(nameof(ChannelListener.onPayFailed), l => l.onPayFailed(result));

    public void PayCancelled(ChannelPayResult result) => Report(nameof(ChannelListener.onPayCancel), l => l.onPayCancel(result));

    public void Exited() => Report(nameof(ChannelListener.onExitSuccess), l => l.onExitSuccess());

    void Report(string name, Action<ChannelListener> deliver) =>
        Dispatcher.QueueOnMainThread(() =>
        {
            // a listener destroyed since it registered gets nothing: the kit must not call into a dead component
            var listener = Listener;
            if (listener == null) return;
            delivered.Add(name);
            deliver(listener);
        });
}
