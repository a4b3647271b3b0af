namespace Engine;

/// <summary>
/// A value over time given by keys joined by cubic Hermite segments; before the first and after the last key the wrap
/// modes decide (clamped unless they loop or ping-pong).
/// </summary>
[Serializable]
public class AnimationCurve
{
    Keyframe[] keyframes;

    public WrapMode preWrapMode = WrapMode.ClampForever;
    public WrapMode postWrapMode = WrapMode.ClampForever;

    public AnimationCurve(params Keyframe[] keys)
    {
        keyframes = Sorted(keys);
    }

    /// <summary>A copy of the keys in time order; setting them sorts a copy.</summary>
    public Keyframe[] keys
    {
        get => (Keyframe[])keyframes.Clone();
        set => keyframes = Sorted(value ?? []);
    }

    public int length => keyframes.Length;

    public Keyframe this[int index] => keyframes[index];

    public float Evaluate(float time)
    {
        if (keyframes.Length == 0) return 0f;
        var first = keyframes[0];
        var last = keyframes[^1];
        if (keyframes.Length == 1) return first.value;
        var span = last.time - first.time;
        if (time < first.time) time = Wrap(time, first.time, span, preWrapMode);
        else if (time > last.time) time = Wrap(time, first.time, span, postWrapMode);
        if (time <= first.time) return first.value;
        if (time >= last.time) return last.value;

        var i = 1;
        while (keyframes[i].time < time) i++;
        var a = keyframes[i - 1];
        var b = keyframes[i];
        var dt = b.time - a.time;
        if (dt <= 0f) return b.value;
        var t = (time - a.time) / dt;
        var t2 = t * t;
        var t3 = t2 * t;
        return (2 * t3 - 3 * t2 + 1) * a.value + (t3 - 2 * t2 + t) * dt * a.outTangent +
               (-2 * t3 + 3 * t2) * b.value + (t3 - t2) * dt * b.inTangent;
    }

    static float Wrap(float time, float start, float span, WrapMode mode)
    {
        if (span <= 0f) return start;
        var offset = time - start;
        switch (mode)
        {
            case WrapMode.Loop:
                return start + (offset - MathF.Floor(offset / span) * span);
            case WrapMode.PingPong:
                var cycle = offset - MathF.Floor(offset / (2 * span)) * 2 * span;
                return start + (cycle <= span ? cycle : 2 * span - cycle);
            default:
                return time;
        }
    }

    static Keyframe[] Sorted(Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        // keys mostly come in order, and a copy then spares compiling the sort for this type at the first curve
        for (int i = 1; i < keys.Length; i++)
        {
            // OrderBy is stable: keys given at equal times keep their given order
            if (keys[i - 1].time.CompareTo(keys[i].time) > 0) return keys.OrderBy(k => k.time).ToArray();
        }
        return (Keyframe[])keys.Clone();
    }
}
