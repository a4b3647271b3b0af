using Engine;
using Engine.Testing;
using Xunit;

namespace Widgets.Tests.Tweens;

public sealed class UIPlayTweenTests : IDisposable
{
    readonly HeadlessRun run = new(fixedDeltaTime: 0.02f);

    public void Dispose() => run.Dispose();

    static TweenPosition Move(GameObject go, float duration, int group)
    {
        var t = go.AddComponent<TweenPosition>();
        t.to = new Vector3(10, 0, 0);
        t.duration = duration;
        t.tweenGroup = group;
        t.enabled = false;
        return t;
    }

    // must: a player set to reset on play restarts every tween of its group from the beginning, leaves other groups
    // alone, and runs its own finish list once, when the last of them has finished
    [Fact]
    public void ResetOnPlayRestartsTheGroupAndFinishesOnce()
    {
        var go = new GameObject("x");
        var shortOne = Move(go, 0.2f, 0);
        var longOne = go.AddComponent<TweenScale>();
        longOne.from = Vector3.zero;
        longOne.duration = 0.4f;
        longOne.enabled = false;
        var other = Move(go, 0.2f, 1);
        shortOne.tweenFactor = 1;
        var player = go.AddComponent<UIPlayTween>();
        player.resetOnPlay = true;
        int finished = 0;
        EventDelegate.Add(player.onFinished, () => finished++);

        player.Play(true);
        Assert.Equal(0f, go.transform.localPosition.x);
        Assert.Equal(Vector3.zero, go.transform.localScale);
        Assert.False(other.enabled);
        run.Step(12);
        Assert.False(shortOne.enabled);
        Assert.Equal(0, finished);
        run.Step(10);
        Assert.Equal(Vector3.one, go.transform.localScale);
        Assert.Equal(1, finished);

        player.Play(true);
        run.Step(25);
        Assert.Equal(2, finished);
    }

    // must: the player's direction decides which way "forward" plays, and children join only on request
    [Theory]
    [InlineData(TweenDirection.Forward, false, 10f, 0f)]
    [InlineData(TweenDirection.Reverse, false, 0f, 0f)]
    [InlineData(TweenDirection.Forward, true, 10f, 10f)]
    public void DirectionAndChildren(TweenDirection direction, bool includeChildren, float ownX, float childX)
    {
        var go = new GameObject("x");
        var child = new GameObject("c");
        child.transform.SetParent(go.transform, false);
        var own = Move(go, 0.1f, 0);
        Move(child, 0.1f, 0);
        if (direction == TweenDirection.Reverse) own.tweenFactor = 1;
        var player = go.AddComponent<UIPlayTween>();
        player.playDirection = direction;
        player.includeChildren = includeChildren;
        player.Play(true);
        run.Step(10);
        Assert.Equal(ownX, go.transform.localPosition.x, 3);
        Assert.Equal(childX, child.transform.localPosition.x, 3);
    }

    // must: a toggling player plays a tween still at its start forward, then back, then forward again
    [Fact]
    public void ToggleGoesForwardFirstThenAlternates()
    {
        var go = new GameObject("x");
        Move(go, 0.1f, 0);
        var player = go.AddComponent<UIPlayTween>();
        player.playDirection = TweenDirection.Toggle;
        var seen = new List<float>();
        for (var i = 0; i < 3; i++)
        {
            player.Play(true);
            run.Step(10);
            seen.Add(go.transform.localPosition.x);
        }
        Assert.Equal(new[] { 10f, 0f, 10f }, seen);
    }

    // must: the UI camera's click message plays a player triggered by clicks, and only that one
    [Theory]
    [InlineData(UIPlayTween.Trigger.OnClick, 10f)]
    [InlineData(UIPlayTween.Trigger.OnDoubleClick, 0f)]
    public void AClickPlaysThePlayerItTriggers(UIPlayTween.Trigger trigger, float x)
    {
        var go = new GameObject("x");
        Move(go, 0.1f, 0);
        go.AddComponent<UIPlayTween>().trigger = trigger;
        WidgetTools.Broadcast(go, "OnClick");
        run.Step(10);
        Assert.Equal(x, go.transform.localPosition.x, 3);
    }
}
