using Engine;

namespace Widgets;

/// <summary>The shared part of the width and height tweens: a whole number of pixels of the object's widget.</summary>
public abstract class TweenDimension : UITweener
{
    public int from = 100;
    public int to = 100;

    [NonSerialized] UIWidget? widget;

    protected UIWidget? cachedWidget => widget ??= GetComponent<UIWidget>();

    /// <summary>The widget's size along this tween's axis; 0 without a widget.</summary>
    public abstract int value { get; set; }

    protected override void OnUpdate(float f, bool isFinished) => value = Mathf.RoundToInt(from * (1f - f) + to * f);

    protected static T Begin<T>(UIWidget widget, float duration, int size) where T : TweenDimension
    {
        ArgumentNullException.ThrowIfNull(widget);
        var tween = Begin<T>(widget.gameObject, duration);
        tween.from = tween.value;
        tween.to = size;
        if (duration <= 0f) tween.Finish();
        return tween;
    }
}
