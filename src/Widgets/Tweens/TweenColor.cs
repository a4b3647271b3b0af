/*
 * Blends a colour through the value property: OnUpdate writes it, and Begin reads it for the
 * starting colour. Cache runs on first use and keeps its choice, a UIWidget before a material;
 * with neither, reads give white and writes are dropped.
 */
using Engine;

namespace Widgets;

/// <summary>Blends the colour of its widget, or else the "_Color" of its renderer's own material.</summary>
public class TweenColor : UITweener
{
    const string ColorProperty = "_Color";

    public Color from = Color.white;
    public Color to = Color.white;

    [NonSerialized] UIWidget? widget;
    [NonSerialized] Material? material;
    [NonSerialized] bool cached;

    void Cache()
    {
        if (cached) return;
        cached = true;
        widget = GetComponent<UIWidget>();
        if (widget != null) return;
        var ren = GetComponent<Renderer>();
        var shared = ren != null ? ren.sharedMaterial : null;
        if (shared != null && shared.HasProperty(ColorProperty)) material = ren!.material;
    }

    public Color value
    {
        get
        {
            Cache();
            if (widget != null) return widget.color;
            return material != null ? material.GetColor(ColorProperty) : Color.white;
        }
        set
        {
            Cache();
            if (widget != null) widget.color = value;
            else material?.SetColor(ColorProperty, value);
        }
    }

    /// <summary>
    /// Not clamped, so a curve that leaves 0 to 1 overshoots: red from 0 to 0.5 at f = 1.2 gives
    /// 0.6.
    /// </summary>
    protected override void OnUpdate(float f, bool isFinished) => value = Color.LerpUnclamped(from, to, f);

    public static TweenColor Begin(GameObject go, float duration, Color color)
    {
        var tween = Begin<TweenColor>(go, duration);
        // Read before any sample is applied, so a blend begun midway through another continues
        // from the colour shown.
        tween.from = tween.value;
        tween.to = color;
        if (duration <= 0f) tween.Finish();
        return tween;
    }
}
