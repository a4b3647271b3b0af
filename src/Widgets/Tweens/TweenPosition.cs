/*
 * Moves a transform by a weighted sum of from and to, written through value, whose space
 * worldSpace selects. Begin takes the current position as the start.
 */
using Engine;

namespace Widgets;

/// <summary>Moves its object between two positions, local unless <see cref="worldSpace"/> is set.</summary>
public class TweenPosition : UITweener
{
    public Vector3 from;
    public Vector3 to;
    public bool worldSpace;

    public Vector3 value
    {
        get => worldSpace ? transform.position : transform.localPosition;
        set
        {
            if (worldSpace) transform.position = value;
            else transform.localPosition = value;
        }
    }

    protected override void OnUpdate(float f, bool isFinished) => value = from * (1f - f) + to * f;

    public static TweenPosition Begin(GameObject go, float duration, Vector3 pos) => Begin(go, duration, pos, false);

    public static TweenPosition Begin(GameObject go, float duration, Vector3 pos, bool worldSpace)
    {
        var tween = Begin<TweenPosition>(go, duration);
        // Must come before value is read: the getter chooses world or local position by this flag,
        // and from would otherwise hold a position in the wrong space.
        tween.worldSpace = worldSpace;
        tween.from = tween.value;
        tween.to = pos;
        if (duration <= 0f) tween.Finish();
        return tween;
    }
}
