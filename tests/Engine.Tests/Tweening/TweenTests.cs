using Engine.Testing;
using Engine.Tweening;
using Xunit;

namespace Engine.Tests.Tweening;

// frames are 1/50 s, so a 1 s tween takes 50 frames
public sealed class TweenTests : IDisposable
{
    readonly HeadlessRun run = new(fixedDeltaTime: 0.02f);
    float value;

    public void Dispose() => run.Dispose();

    Tweener Linear(float end, float duration) =>
        Tween.To(() => value, v => value = v, end, duration).SetEase(Ease.Linear);

    // must: every curve starts at 0 and lands on 1, and has its own shape in between
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.5f)]
    [InlineData(Ease.InSine, 0.29289323f)]
    [InlineData(Ease.OutSine, 0.70710677f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    [InlineData(Ease.InBounce, 0.234375f)]
    [InlineData(Ease.OutBounce, 0.765625f)]
    [InlineData(Ease.InOutBounce, 0.5f)]
    public void CurvesRunFromZeroToOne(Ease ease, float atHalf)
    {
        Assert.Equal(0, EaseCurve.Evaluate(ease, 0));
        Assert.Equal(1, EaseCurve.Evaluate(ease, 1), 5);
        Assert.Equal(atHalf, EaseCurve.Evaluate(ease, 0.5f), 5);
        Assert.Equal(1, EaseCurve.Evaluate(ease, 0.999999f), 3);
    }

    // must: the setter sees the values in between, lands exactly on the end, and the completion runs once
    [Fact]
    public void ATweenMovesItsValueToTheEndAndCompletesOnce()
    {
        value = 2;
        int completions = 0;
        var t = Linear(4, 1).OnComplete(() => completions++);

        run.Step(25);
        Assert.Equal(3, value, 4);
        Assert.True(t.isActive);

        run.Step(25);
        Assert.Equal(4, value);
        Assert.True(t.isComplete);
        Assert.False(t.isActive);
        run.Step(10);
        Assert.Equal(1, completions);
        Assert.Equal(0, run.Runtime.Tweens.Count);
    }

    // must: new tweens take the library's default easing (a quick start that slows into the end)
    [Fact]
    public void TheDefaultEasingSlowsIntoTheEnd()
    {
        Assert.Equal(Ease.OutQuad, Tween.defaultEase);
        var t = Tween.To(() => value, v => value = v, 1, 1);
        Assert.Equal(Ease.OutQuad, t.ease);
        run.Step(25);
        Assert.Equal(0.75f, value, 4);
    }

    // must: the start value is read when the delay ends, so a change during the wait is where the tween starts
    [Fact]
    public void TheStartValueIsReadAfterTheDelay()
    {
        var t = Linear(10, 1).SetDelay(0.5f);
        run.Step(10);
        Assert.Equal(0, value);
        value = 6;
        run.Step(15);
        Assert.Equal(6, value, 4);
        run.Step(25);
        Assert.Equal(8, value, 4);
        Assert.Equal(0.5f, t.elapsedTime, 4);
    }

    // must: kill stops where the value is without completing; kill with completion jumps to the end; either only once
    [Theory]
    [InlineData(false, 5f, 0)]
    [InlineData(true, 10f, 1)]
    public void KillingStopsATween(bool complete, float expected, int completions)
    {
        int ran = 0;
        var t = Linear(10, 1).OnComplete(() => ran++);
        run.Step(25);
        t.Kill(complete);
        t.Kill(complete);
        t.Complete();
        run.Step(30);
        Assert.Equal(expected, value, 4);
        Assert.Equal(completions, ran);
        Assert.False(t.isActive);
    }

    // must: completing a tween that has not moved yet reads its start and lands on the end
    [Fact]
    public void CompletingBeforeTheFirstFrameLandsOnTheEnd()
    {
        var c = Color.white;
        var t = Tween.To(() => c, v => c = v, Color.red, 2);
        t.Complete();
        Assert.Equal(Color.red, c);
        Assert.True(t.isComplete);
    }

    // must: a colour tween blends every channel, alpha included
    [Fact]
    public void AColourTweenBlendsAllChannels()
    {
        var c = new Color(0, 0, 0, 0);
        Tween.To(() => c, v => c = v, new Color(1, 0.5f, 0, 1), 1).SetEase(Ease.Linear);
        run.Step(25);
        Assert.Equal(0.5f, c.r, 4);
        Assert.Equal(0.25f, c.g, 4);
        Assert.Equal(0.5f, c.a, 4);
    }

    // must: a zero duration lands on the end at the next frame
    [Fact]
    public void AZeroDurationEndsAtTheNextFrame()
    {
        var done = false;
        Linear(3, 0).OnComplete(() => done = true);
        Assert.Equal(0, value);
        run.Step();
        Assert.Equal(3, value);
        Assert.True(done);
    }

    // must: tweens move in game time, so a stopped clock holds them
    [Fact]
    public void TweensHoldWhileTimeStandsStill()
    {
        Linear(1, 1);
        run.Step(10);
        Time.timeScale = 0;
        run.Step(20);
        Assert.Equal(0.2f, value, 4);
        Time.timeScale = 1;
        run.Step(10);
        Assert.Equal(0.4f, value, 4);
    }

    // must: a tween chained from a completion starts from where the first ended
    [Fact]
    public void ACompletionCanChainTheNextTween()
    {
        Linear(1, 0.2f).OnComplete(() => Linear(0, 0.2f));
        run.Step(10);
        Assert.Equal(1, value);
        run.Step(5);
        Assert.Equal(0.5f, value, 4);
        run.Step(5);
        Assert.Equal(0, value);
    }

    // must: a failing setter or completion is logged and ends only its own tween
    [Fact]
    public void AFailingTweenEndsAlone()
    {
        var failing = Tween.To(() => 0f, _ => throw new InvalidOperationException("target gone"), 1, 1);
        var other = Linear(1, 0.5f).OnComplete(() => throw new InvalidOperationException("callback failed"));
        run.Step(30);
        Assert.False(failing.isActive);
        Assert.False(failing.isComplete);
        Assert.True(other.isComplete);
        Assert.Equal(1, value);
        Assert.Equal(2, run.LogsOf(LogType.Exception).Count());
    }

    // must: bad arguments are refused at once with the argument named
    [Fact]
    public void BadArgumentsAreRefused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Linear(1, -1));
        Assert.Throws<ArgumentNullException>(() => Tween.To(null!, v => value = v, 1f, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => Linear(1, 1).SetDelay(-0.1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => Linear(1, 1).SetEase((Ease)99));
    }

    // must: a tween whose target object is destroyed stops there, without completing and without touching it again
    [Fact]
    public void ADestroyedTargetEndsItsTweenQuietly()
    {
        var go = new GameObject("target");
        int writes = 0, completions = 0;
        var t = Tween.To(() => value, v => { value = v; writes++; }, 1, 1).SetTarget(go).OnComplete(() => completions++);
        run.Step(10);
        Object.DestroyImmediate(go);
        var before = writes;
        run.Step(60);
        Assert.Equal(before, writes);
        Assert.False(t.isActive);
        Assert.False(t.isComplete);
        Assert.Equal(0, completions);
        Assert.Empty(run.LogsOf(LogType.Exception));
    }
}
