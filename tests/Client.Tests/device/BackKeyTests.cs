using Engine;
using Engine.Testing;
using Kits.Host;
using Kits.Java;
using Xunit;

namespace Client.Tests.device;

public sealed class BackKeyTests : IDisposable
{
    readonly HeadlessRun run = new();
    readonly DesktopHostActivity activity;

    public BackKeyTests()
    {
        activity = new DesktopHostActivity(run.DataPath);
        JavaVm.Current.Activity = activity;
    }

    public void Dispose() => run.Dispose();

    void TapBack()
    {
        run.Input.PressKey(KeyCode.Escape);
        run.Step();
        run.Input.ReleaseKey(KeyCode.Escape);
        run.Step();
    }

    // must: with a back-key callback set, the back key reaches it through the activity's "OnEscape" message
    [Fact]
    public void TheBackKeyReachesTheEscapeCallback()
    {
        var escapes = 0;
        AndroidHelper.SetEscapeCallback(() => escapes++);

        TapBack();
        run.StepUntil(() => escapes == 1, maxFrames: 3);
        run.Step(5);

        Assert.Equal(1, escapes);
        Assert.Equal(("AndroidHelper", "OnEscape"), activity.BackPressedTarget);
    }

    // must: once the callback is withdrawn, neither the back key nor a late "OnEscape" message runs anything
    [Fact]
    public void AWithdrawnCallbackIsNotRun()
    {
        var escapes = 0;
        AndroidHelper.SetEscapeCallback(() => escapes++);
        AndroidHelper.SetEscapeCallback(null);

        TapBack();
        JavaVm.SendMessage("AndroidHelper", "OnEscape", "");
        run.Step(5);

        Assert.Equal(0, escapes);
        Assert.Equal((null, null), activity.BackPressedTarget);
        Assert.Empty(run.LogsOf(LogType.Exception));
    }

    // must: AndroidEscape quits when the back key is released, not while it is held
    [Fact]
    public void AndroidEscapeQuitsWhenTheBackKeyIsReleased()
    {
        new GameObject("escape").AddComponent<AndroidEscape>();

        run.Input.PressKey(KeyCode.Escape);
        run.Step(3);
        Assert.True(run.Player.IsRunning);

        run.Input.ReleaseKey(KeyCode.Escape);
        run.Step(2);
        Assert.False(run.Player.IsRunning);
    }
}
