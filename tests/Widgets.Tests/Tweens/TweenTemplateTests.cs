/*
 * Loads a tween from a JSON prefab, instantiates it and plays it to the end on a headless engine.
 * Field checks come first, then the run shows that the curve, the delay and the finish callback
 * work on the instance.
 */
using Engine;
using Engine.Testing;
using Xunit;

namespace Widgets.Tests.Tweens;

public sealed class TweenTemplateTests : IDisposable
{
    readonly HeadlessRun run = new(fixedDeltaTime: 0.02f);

    public void Dispose() => run.Dispose();

    /// <summary>
    /// Finish target the template names by strings: the nested type with a plus sign, the method as
    /// Done. Renaming either means editing the template too.
    /// </summary>
    public sealed class Receiver : MonoBehaviour
    {
        public int calls;

        public void Done() => calls++;
    }

    const string Template = """
        { "objects": [
          { "id": 1, "name": "Badge", "components": [
            { "type": "Widgets.UIWidget", "fields": { "mWidth": 10, "mHeight": 10 } },
            { "type": "Widgets.Tests.Tweens.TweenTemplateTests+Receiver" },
            { "type": "Widgets.TweenAlpha", "fields": { "from": 0, "to": 1, "duration": 0.5, "delay": 0.1, "method": "EaseIn",
                "tweenGroup": 2, "ignoreTimeScale": false,
                "animationCurve": { "keys": [ { "time": 0, "value": 0, "inTangent": 2, "outTangent": 2 }, { "time": 1, "value": 1 } ] },
                "onFinished": [ { "mTarget": { "ref": 1, "component": "Widgets.Tests.Tweens.TweenTemplateTests+Receiver" }, "mMethodName": "Done" } ] } } ] } ] }
        """;

    // must: a tween comes whole from a template, settings, curve and finish list included, and its instance plays them
    [Fact]
    public void TweensReadTheirFieldsFromTemplates()
    {
        // Must be written before Resources.Load looks for ui/badge.
        run.WriteContent("Resources/ui/badge.prefab", Template);
        var instance = Engine.Object.Instantiate(Resources.Load<GameObject>("ui/badge")!);
        var tween = instance.GetComponent<TweenAlpha>()!;

        Assert.Equal((0f, 1f, 0.5f, 0.1f, 2), (tween.from, tween.to, tween.duration, tween.delay, tween.tweenGroup));
        Assert.Equal(UITweener.Method.EaseIn, tween.method);
        Assert.Equal(2, tween.animationCurve.length);
        // The first frame only shows the start value; the next 30 at 0.02 s cover 0.6 s, the 0.1
        // delay plus the 0.5 duration.
        run.Step();
        run.Step(30);
        Assert.Equal(1f, instance.GetComponent<UIWidget>()!.alpha);
        // Counted on the instance's own receiver, so a callback still bound to the prototype would
        // leave 0.
        Assert.Equal(1, instance.GetComponent<Receiver>()!.calls);
    }
}
