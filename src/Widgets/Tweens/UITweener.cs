using Engine;
using Engine.Tweening;

namespace Widgets;

/// <summary>
/// A component that moves one property of its object between a start and an end value. Its factor runs from 0
/// (start) to 1 (end) over <see cref="duration"/> after <see cref="delay"/>, shaped by <see cref="method"/> and
/// then by <see cref="animationCurve"/>. Played once it disables itself at its end and runs <see cref="onFinished"/>;
/// looping and ping-pong tweens run until stopped.
/// </summary>
public abstract class UITweener : MonoBehaviour
{
    public enum Method
    {
        Linear = 0,
        EaseIn = 1,
        EaseOut = 2,
        EaseInOut = 3,
        BounceIn = 4,
        BounceOut = 5,
    }

    public enum Style
    {
        Once = 0,
        Loop = 1,
        PingPong = 2,
    }

    /// <summary>The tween whose finish callbacks are running, for callbacks shared by several tweens.</summary>
    public static UITweener? current;

    public Method method = Method.Linear;
    public Style style = Style.Once;
    public AnimationCurve animationCurve = LinearCurve();

    /// <summary>UI motion keeps going while the game's clock is slowed or stopped, unless a tween asks for game time.</summary>
    public bool ignoreTimeScale = true;

    public float delay;
    public float duration = 1f;

    /// <summary>Players and callers pick the tweens of an object by this number.</summary>
    public int tweenGroup;

    public List<EventDelegate> onFinished = new();

    const float Tolerance = 1e-5f;

    [NonSerialized] float factor;
    [NonSerialized] int sign = 1;
    [NonSerialized] bool started;
    [NonSerialized] float startAt;

    /// <summary>How far along the tween is, 0 at its start value and 1 at its end value.</summary>
    public float tweenFactor
    {
        get => factor;
        set => factor = Mathf.Clamp01(value);
    }

    public TweenDirection direction => sign < 0 ? TweenDirection.Reverse : TweenDirection.Forward;

    static AnimationCurve LinearCurve() => new(new Keyframe(0, 0, 0, 1), new Keyframe(1, 1, 1, 0));

    protected override void Update()
    {
        var now = ignoreTimeScale ? Time.unscaledTime : Time.time;
        var step = ignoreTimeScale ? Time.unscaledDeltaTime : Time.deltaTime;
        if (!started)
        {
            // the frame that starts the tween shows the value it starts from
            started = true;
            startAt = now + delay;
            step = 0;
        }
        if (now < startAt) return;
        // the first moving frame counts only the time past the delay
        step = MathF.Min(step, now - startAt);

        factor += duration > 0 ? sign * step / duration : sign;
        switch (style)
        {
            case Style.Loop:
                if (factor > 1f) factor -= MathF.Floor(factor);
                else if (factor < 0f) factor -= MathF.Floor(factor);
                break;
            case Style.PingPong:
                if (factor > 1f)
                {
                    factor = 1f - (factor - MathF.Floor(factor));
                    sign = -sign;
                }
                else if (factor < 0f)
                {
                    factor = -factor;
                    factor -= MathF.Floor(factor);
                    sign = -sign;
                }
                break;
        }

        // summed float frame steps land a hair short of the end: a tween due this frame ends this frame
        if (style == Style.Once && (sign > 0 ? factor >= 1f - Tolerance : factor <= Tolerance))
        {
            factor = sign > 0 ? 1f : 0f;
            End();
            return;
        }
        Sample(factor, false);
    }

    // a tween played once stops at its end in its direction, then tells its listeners
    void End()
    {
        Sample(factor, true);
        enabled = false;
        EventDelegate.Execute(onFinished, ref current, this);
    }

    /// <summary>Applies the tween at a factor: the curves shape it, the property takes the value.</summary>
    public void Sample(float at, bool isFinished)
    {
        var f = Mathf.Clamp01(at);
        var shaped = EaseCurve.Evaluate(ToEase(method), f);
        var value = animationCurve != null && animationCurve.length > 0 ? animationCurve.Evaluate(shaped) : shaped;
        OnUpdate(value, isFinished);
    }

    static Ease ToEase(Method m) => m switch
    {
        Method.EaseIn => Ease.InSine,
        Method.EaseOut => Ease.OutSine,
        Method.EaseInOut => Ease.InOutSine,
        Method.BounceIn => Ease.InBounce,
        Method.BounceOut => Ease.OutBounce,
        _ => Ease.Linear,
    };

    public void PlayForward() => Play(true);

    public void PlayReverse() => Play(false);

    /// <summary>Plays from where the tween is towards the end (forward) or the start (reverse).</summary>
    public virtual void Play(bool forward)
    {
        sign = forward ? 1 : -1;
        enabled = true;
    }

    /// <summary>Plays the other way: forward from the start, else against the current direction.</summary>
    public void Toggle()
    {
        // a tween still at its start has no way back: the first toggle must show something
        sign = factor > 0f ? -sign : 1;
        enabled = true;
    }

    /// <summary>Back to the start of the current direction (factor 0 forward, 1 reverse), the delay waited again.</summary>
    public void ResetToBeginning()
    {
        started = false;
        factor = sign < 0 ? 1f : 0f;
        Sample(factor, false);
    }

    /// <summary>Jumps to the end of the current direction as if the tween had run out.</summary>
    public void Finish()
    {
        if (!enabled) return;
        factor = sign < 0 ? 0f : 1f;
        if (style == Style.Once) End();
        else
        {
            Sample(factor, true);
            enabled = false;
        }
    }

    /// <summary>The property at a shaped factor; called with isFinished when a tween played once ends.</summary>
    protected abstract void OnUpdate(float value, bool isFinished);

    /// <summary>
    /// The object's tween of this kind, made when it has none, started afresh: its factor at 0, played forward once
    /// with a linear curve over the given time, its finish callbacks cleared.
    /// </summary>
    public static T Begin<T>(GameObject go, float duration, float delay = 0f) where T : UITweener
    {
        ArgumentNullException.ThrowIfNull(go);
        var tween = go.GetComponent<T>();
        if (tween != null && tween.tweenGroup != 0)
        {
            // a tween of another group belongs to a player; begin works on group 0
            tween = null;
            foreach (var t in go.GetComponents<T>())
                if (t.tweenGroup == 0)
                {
                    tween = t;
                    break;
                }
        }
        tween ??= go.AddComponent<T>();
        tween.started = false;
        tween.duration = duration;
        tween.delay = delay;
        tween.factor = 0f;
        tween.sign = 1;
        tween.style = Style.Once;
        tween.method = Method.Linear;
        tween.animationCurve = LinearCurve();
        tween.onFinished.Clear();
        tween.enabled = true;
        return tween;
    }
}
