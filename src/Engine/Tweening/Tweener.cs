namespace Engine;

/// <summary>
/// The handle of one running tween: chain its settings (each returns the handle), kill it, or finish it at once.
/// It moves in the frame loop after the per-frame updates, in game time; once complete or killed it is inert.
/// </summary>
public sealed class Tweener
{
    readonly Action begin;
    readonly Action<float> apply;
    Action? onComplete;
    float elapsed;
    bool started;

    internal Tweener(float duration, Ease ease, Action begin, Action<float> apply)
    {
        this.duration = duration;
        this.ease = ease;
        this.begin = begin;
        this.apply = apply;
    }

    public float duration { get; }
    public float delay { get; private set; }
    public Ease ease { get; private set; }

    /// <summary>What the tween moves; once that engine object is destroyed the tween is killed without completing.</summary>
    public object? target { get; private set; }

    /// <summary>True until the tween completes or is killed.</summary>
    public bool isActive { get; private set; } = true;

    public bool isComplete { get; private set; }

    /// <summary>Seconds of game time run since the delay ended.</summary>
    public float elapsedTime => MathF.Max(0, elapsed - delay);

    public Tweener SetEase(Ease curve)
    {
        if (!Enum.IsDefined(curve)) throw new ArgumentOutOfRangeException(nameof(curve), curve, "Not an easing curve.");
        ease = curve;
        return this;
    }

    /// <summary>Seconds to wait before moving; the start value is read when the wait ends.</summary>
    public Tweener SetDelay(float seconds)
    {
        if (seconds < 0 || float.IsNaN(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A delay cannot be negative.");
        delay = seconds;
        return this;
    }

    public Tweener SetTarget(object? owner)
    {
        target = owner;
        return this;
    }

    /// <summary>The one action run when the tween reaches its end (not when it is killed); replaces any earlier one.</summary>
    public Tweener OnComplete(Action? action)
    {
        onComplete = action;
        return this;
    }

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it first jumps to its end and runs its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!isActive) return;
        if (complete)
        {
            Complete();
            return;
        }
        isActive = false;
    }

    /// <summary>Jumps to the end value and runs the completion action.</summary>
    public void Complete()
    {
        if (!isActive) return;
        if (Guard(() =>
            {
                if (!started) Begin();
                apply(1);
            }))
            Finish();
    }

    /// <summary>Advances by a frame's game time; false once the tween is done.</summary>
    internal bool Step(float deltaTime)
    {
        if (!isActive) return false;
        if (target is Object o && o == null)
        {
            isActive = false;
            return false;
        }
        elapsed += deltaTime;
        // frame steps summed in float land a hair short of the exact sum: a tween due this frame ends this frame
        const float tolerance = (float)Loop.TimeState.Tolerance;
        if (elapsed < delay - tolerance) return true;
        var run = elapsed - delay;
        var fraction = run >= duration - tolerance ? 1 : run / duration;
        if (!Guard(() =>
            {
                if (!started) Begin();
                apply(Tweening.EaseCurve.Evaluate(ease, fraction));
            }))
            return false;
        if (fraction >= 1) Finish();
        return isActive;
    }

    void Begin()
    {
        started = true;
        begin();
    }

    // a getter or setter that fails (its target gone) ends this tween only
    bool Guard(Action step)
    {
        try
        {
            step();
            return true;
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            isActive = false;
            return false;
        }
    }

    void Finish()
    {
        isActive = false;
        isComplete = true;
        var action = onComplete;
        if (action == null) return;
        try
        {
            action();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }
}
