using Engine;
using Engine.Testing;
using Xunit;

namespace Widgets.Tests.Tweens;

// frames are 1/50 s; a tween's first frame shows its start value and it moves from the next
public sealed class TweenerTests : IDisposable
{
    readonly HeadlessRun run = new(fixedDeltaTime: 0.02f);

    public void Dispose() => run.Dispose();

    void Seconds(float s) => run.Step((int)MathF.Round(s / 0.02f));

    static GameObject WidgetObject()
    {
        var go = new GameObject("w");
        var w = go.AddComponent<UIWidget>();
        w.width = 100;
        w.height = 40;
        return go;
    }

    static GameObject RendererObject(out Material shared)
    {
        var go = new GameObject("r");
        go.AddComponent<MeshFilter>();
        var r = go.AddComponent<MeshRenderer>();
        shared = new Material(Shader.Find("Sprites/Default")!);
        shared.SetColor("_Color", new Color(1, 1, 1, 1));
        r.sharedMaterial = shared;
        return go;
    }

    public sealed record Kind(string Name, Func<GameObject> Make, Func<GameObject, UITweener> Begin, Func<GameObject, string> Read,
        string Half, string End)
    {
        public override string ToString() => Name;
    }

    static string F(float v) => v.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);
    static string V(Vector3 v) => $"{F(v.x)},{F(v.y)},{F(v.z)}";

    public static TheoryData<Kind> Kinds => new()
    {
        new("alpha of a widget", WidgetObject, go => TweenAlpha.Begin(go, 1, 0), go => F(go.GetComponent<UIWidget>()!.alpha), "0.5", "0"),
        new("alpha of a renderer", () => RendererObject(out _), go => TweenAlpha.Begin(go, 1, 0),
            go => F(go.GetComponent<Renderer>()!.material!.GetColor("_Color").a), "0.5", "0"),
        new("colour", WidgetObject, go => TweenColor.Begin(go, 1, new Color(0, 0, 1, 1)),
            go => { var c = go.GetComponent<UIWidget>()!.color; return $"{F(c.r)},{F(c.b)}"; }, "0.5,1", "0,1"),
        new("position", () => new GameObject("p"), go => TweenPosition.Begin(go, 1, new Vector3(100, -50, 0)),
            go => V(go.transform.localPosition), "50,-25,0", "100,-50,0"),
        new("rotation", () => new GameObject("r"), go => TweenRotation.Begin(go, 1, Quaternion.Euler(0, 0, 90)),
            go => F(go.transform.localEulerAngles.z), "45", "90"),
        new("scale", () => new GameObject("s"), go => TweenScale.Begin(go, 1, new Vector3(3, 3, 1)),
            go => V(go.transform.localScale), "2,2,1", "3,3,1"),
        new("width", WidgetObject, go => TweenWidth.Begin(go.GetComponent<UIWidget>()!, 1, 300), go => go.GetComponent<UIWidget>()!.width.ToString(), "200", "300"),
        new("height", WidgetObject, go => TweenHeight.Begin(go.GetComponent<UIWidget>()!, 1, 20), go => go.GetComponent<UIWidget>()!.height.ToString(), "30", "20"),
    };

    // must: each kind of tween moves its property from the current value to the target, lands on it, disables itself
    // and runs its finish callbacks once
    [Theory]
    [MemberData(nameof(Kinds))]
    public void EachKindMovesItsPropertyToTheEnd(Kind kind)
    {
        var go = kind.Make();
        var tween = kind.Begin(go);
        int finished = 0;
        EventDelegate.Add(tween.onFinished, () => finished++);

        run.Step();
        Seconds(0.5f);
        Assert.Equal(kind.Half, kind.Read(go));
        Seconds(0.5f);
        Assert.Equal(kind.End, kind.Read(go));
        Assert.False(tween.enabled);
        Seconds(0.5f);
        Assert.Equal(1, finished);
    }

    // must: an alpha tween on a renderer changes the renderer's own material, never the shared one
    [Fact]
    public void ARendererAlphaTweenLeavesTheSharedMaterialAlone()
    {
        var go = RendererObject(out var shared);
        TweenAlpha.Begin(go, 0, 0.25f);
        Assert.Equal(0.25f, go.GetComponent<Renderer>()!.material!.GetColor("_Color").a, 4);
        Assert.Equal(1f, shared.GetColor("_Color").a);
    }

    // must: the curves of the toolkit's numbering shape the factor before the property takes it
    [Theory]
    [InlineData(UITweener.Method.Linear, 0.25f, 0.25f)]
    [InlineData(UITweener.Method.EaseIn, 0.5f, 0.29289f)]
    [InlineData(UITweener.Method.EaseOut, 0.5f, 0.70711f)]
    [InlineData(UITweener.Method.EaseInOut, 0.25f, 0.14645f)]
    [InlineData(UITweener.Method.BounceIn, 0.5f, 0.23438f)]
    [InlineData(UITweener.Method.BounceOut, 0.5f, 0.76563f)]
    [InlineData(UITweener.Method.BounceOut, 1f, 1f)]
    public void MethodsShapeTheFactor(UITweener.Method method, float at, float expected)
    {
        var go = new GameObject("x");
        var tween = go.AddComponent<TweenPosition>();
        tween.to = new Vector3(1, 0, 0);
        tween.method = method;
        tween.Sample(at, false);
        Assert.Equal(expected, go.transform.localPosition.x, 4);
    }

    // must: the animation curve reshapes the factor after the method
    [Fact]
    public void TheAnimationCurveShapesTheValue()
    {
        var go = new GameObject("x");
        var tween = go.AddComponent<TweenPosition>();
        tween.to = new Vector3(10, 0, 0);
        tween.animationCurve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, 1), new Keyframe(1, 0));
        tween.Sample(0.5f, false);
        Assert.Equal(10f, go.transform.localPosition.x, 3);
        tween.Sample(1f, true);
        Assert.Equal(0f, go.transform.localPosition.x, 3);
    }

    // must: looping starts over at the start, ping-pong swings back and keeps going; neither finishes
    [Theory]
    [InlineData(UITweener.Style.Loop, 1.3f, 0.3f, TweenDirection.Forward)]
    [InlineData(UITweener.Style.PingPong, 1.3f, 0.7f, TweenDirection.Reverse)]
    [InlineData(UITweener.Style.PingPong, 2.5f, 0.5f, TweenDirection.Forward)]
    public void RepeatingStylesKeepGoing(UITweener.Style style, float seconds, float factor, TweenDirection direction)
    {
        var tween = TweenAlpha.Begin(WidgetObject(), 1, 0);
        tween.style = style;
        int finished = 0;
        EventDelegate.Add(tween.onFinished, () => finished++);
        run.Step();
        Seconds(seconds);
        Assert.Equal(factor, tween.tweenFactor, 3);
        Assert.Equal(direction, tween.direction);
        Assert.True(tween.enabled);
        Assert.Equal(0, finished);
    }

    // must: played in reverse after reset, a tween starts at its end value and finishes at its start value
    [Fact]
    public void ReversePlaysFromTheEndBackToTheStart()
    {
        var go = WidgetObject();
        var tween = go.AddComponent<TweenAlpha>();
        tween.from = 0;
        tween.to = 1;
        tween.duration = 0.4f;
        var finished = false;
        EventDelegate.Add(tween.onFinished, () => finished = true);

        tween.PlayReverse();
        tween.ResetToBeginning();
        Assert.Equal(1f, go.GetComponent<UIWidget>()!.alpha);
        Assert.Equal(1f, tween.tweenFactor);
        run.Step();
        Seconds(0.2f);
        Assert.Equal(0.5f, go.GetComponent<UIWidget>()!.alpha, 3);
        Seconds(0.2f);
        Assert.Equal(0f, go.GetComponent<UIWidget>()!.alpha);
        Assert.True(finished);
    }

    // must: nothing moves before the delay has passed, after it the tween takes its full duration
    [Fact]
    public void TheDelayHoldsTheStart()
    {
        var go = new GameObject("p");
        var tween = TweenPosition.Begin(go, 1, new Vector3(10, 0, 0));
        tween.delay = 0.5f;
        run.Step();
        Seconds(0.5f);
        Assert.Equal(0f, go.transform.localPosition.x, 3);
        Seconds(0.5f);
        Assert.Equal(5f, go.transform.localPosition.x, 3);
    }

    // must: beginning a tween of a kind the object already carries reuses that tween and restarts it afresh
    [Fact]
    public void BeginReusesAndRestartsTheTweenOfThatKind()
    {
        var go = WidgetObject();
        var first = TweenAlpha.Begin(go, 1, 0);
        first.style = UITweener.Style.PingPong;
        EventDelegate.Add(first.onFinished, () => { });
        run.Step();
        Seconds(0.5f);

        var second = TweenAlpha.Begin(go, 0.2f, 1);
        Assert.Same(first, second);
        Assert.Single(go.GetComponents<TweenAlpha>());
        Assert.Empty(second.onFinished);
        Assert.Equal(UITweener.Style.Once, second.style);
        Assert.Equal(0f, second.tweenFactor);
        Assert.Equal(0.5f, second.from, 3);
        run.Step();
        Seconds(0.2f);
        Assert.Equal(1f, go.GetComponent<UIWidget>()!.alpha);
    }

    // must: a one-shot finish callback runs once; the finishing tween is current while its callbacks run
    [Fact]
    public void OneShotCallbacksRunOnceAndSeeTheCurrentTween()
    {
        var go = WidgetObject();
        var tween = TweenAlpha.Begin(go, 0.1f, 0);
        var seen = new List<UITweener?>();
        EventDelegate.Add(tween.onFinished, () => seen.Add(UITweener.current), oneShot: true);
        run.Step();
        Seconds(0.1f);
        tween.ResetToBeginning();
        tween.PlayForward();
        run.Step();
        Seconds(0.1f);
        Assert.Equal([tween], seen);
        Assert.Empty(tween.onFinished);
        Assert.Null(UITweener.current);
    }

    // must: finish jumps to the end of the direction at once and tells the listeners, as running out would
    [Fact]
    public void FinishJumpsToTheEnd()
    {
        var go = new GameObject("s");
        var tween = TweenScale.Begin(go, 5, new Vector3(2, 2, 2));
        var finished = 0;
        EventDelegate.Add(tween.onFinished, () => finished++);
        tween.Finish();
        Assert.Equal(new Vector3(2, 2, 2), go.transform.localScale);
        Assert.False(tween.enabled);
        tween.Finish();
        Assert.Equal(1, finished);
    }

    // must: UI tweens run on real time by default, so a stopped game clock does not freeze them; on request they follow game time
    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, 0f)]
    public void TimeScaleAppliesOnlyOnRequest(bool ignoreTimeScale, float expected)
    {
        var tween = TweenAlpha.Begin(WidgetObject(), 0.5f, 1);
        tween.from = 0;
        tween.ignoreTimeScale = ignoreTimeScale;
        Time.timeScale = 0;
        run.Step();
        Seconds(0.5f);
        Assert.Equal(expected, tween.tweenFactor, 3);
    }
}
