using Client.Tests.ui;
using Kits.Host;
using Kits.Java;
using Widgets;
using Xunit;

namespace Client.Tests.startup;

public sealed class LoginBackKeyTests : IDisposable
{
    readonly WindowWorld world = new();

    public LoginBackKeyTests() => JavaVm.Current.Activity = new DesktopHostActivity(world.Run.DataPath);

    public void Dispose() => world.Dispose();

    int Dialogs() => world.Windows.winManagerMap.TryGetValue(RootWindowManager.alertDialogLayer9, out var stack)
        ? stack.windows.Count(w => w.winName == "TwoBtnDialog" && !w.isDestroyed)
        : 0;

    // must: the back key pressed twice opens one confirmation on the topmost dialog layer; a tap outside it closes it
    // and forgets it, so the next back key asks again
    [Fact]
    public void TheBackKeyAsksOnceAndATapOutsideDismisses()
    {
        Login.OnEscape();
        Login.OnEscape();
        var proxy = Login.exitWindowProxy!;
        world.Loaded(proxy);
        Assert.Equal(1, Dialogs());

        var outside = proxy.win!.GetComponentsInChildren<UIEventListener>().Single(l => l.gameObject.name == "blockClick");
        outside.onClick!(outside.gameObject);
        Assert.Null(Login.exitWindowProxy);
        world.Run.Step(30);
        Assert.Equal(0, Dialogs());

        Login.OnEscape();
        Assert.NotNull(Login.exitWindowProxy);
    }
}
