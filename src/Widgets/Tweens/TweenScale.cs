/*
 * Scales a transform by a weighted sum of from and to on each axis; Begin starts from the current
 * scale.
 */
using Engine;

namespace Widgets;

/// <summary>Scales its object between two local scales.</summary>
public class TweenScale : UITweener
{
    public Vector3 from = Vector3.one;
    public Vector3 to = Vector3.one;

    public Vector3 value
    {
        get => transform.localScale;
        set => transform.localScale = value;
    }

    /// <summary>
    /// Going from 1 to 3, f = 0.25 gives 0.75 + 0.75 = 1.5.
    /// </summary>
    protected override void OnUpdate(float f, bool isFinished) => value = from * (1f - f) + to * f;

    public static TweenScale Begin(GameObject go, float duration, Vector3 scale)
    {
        var tween = Begin<TweenScale>(go, duration);
        tween.from = tween.value;
        tween.to = scale;
        if (duration <= 0f) tween.Finish();
        return tween;
    }
}
