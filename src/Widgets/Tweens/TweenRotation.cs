using Engine;

namespace Widgets;

/// <summary>Turns its object between two local rotations given as Euler angles, so a turn can pass 360 degrees.</summary>
public class TweenRotation : UITweener
{
    public Vector3 from;
    public Vector3 to;

    public Quaternion value
    {
        get => transform.localRotation;
        set => transform.localRotation = value;
    }

    protected override void OnUpdate(float f, bool isFinished) => value = Quaternion.Euler(from * (1f - f) + to * f);

    public static TweenRotation Begin(GameObject go, float duration, Quaternion rot)
    {
        var tween = Begin<TweenRotation>(go, duration);
        tween.from = tween.value.eulerAngles;
        tween.to = rot.eulerAngles;
        if (duration <= 0f) tween.Finish();
        return tween;
    }
}
