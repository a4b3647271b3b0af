namespace Engine;

/// <summary>
/// Starts tweens of a value reached through a getter and a setter: the start value is read when the tween begins
/// moving, and each frame the setter receives the value between it and the end, shaped by the tween's easing.
/// </summary>
public static class Tween
{
    static Tweening.TweenRunner Runner => EngineRuntime.Current.Tweens;

    /// <summary>The easing that new tweens start with.</summary>
    public static Ease defaultEase
    {
        get => Runner.DefaultEase;
        set
        {
            if (!Enum.IsDefined(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Not an easing curve.");
            Runner.DefaultEase = value;
        }
    }

    public static Tweener To(Func<float> getter, Action<float> setter, float endValue, float duration)
    {
        Check(getter, setter, duration);
        float start = 0;
        return Runner.Add(duration, () => start = getter(), f => setter(start + (endValue - start) * f));
    }

    public static Tweener To(Func<Color> getter, Action<Color> setter, Color endValue, float duration)
    {
        Check(getter, setter, duration);
        var start = default(Color);
        return Runner.Add(duration, () => start = getter(), f => setter(Color.LerpUnclamped(start, endValue, f)));
    }

    static void Check(Delegate getter, Delegate setter, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        if (duration < 0 || float.IsNaN(duration))
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween's duration cannot be negative.");
    }
}
