/*
 * Fades by writing the value property from OnUpdate, while Begin reads the same property to start
 * from the alpha now shown. The first use of value runs Cache, which settles on one target: a
 * UIRect if the object has one, else a material with the colour property. With neither, reads give
 * 1 and writes do nothing.
 */
using Engine;

namespace Widgets;

/// <summary>
/// Fades its object: the alpha of its widget or panel, or else the "_Color" alpha of its renderer's own material
/// (a copy, so the shared material stays as it was).
/// </summary>
public class TweenAlpha : UITweener
{
    const string ColorProperty = "_Color";

    public float from = 1f;
    public float to = 1f;

    [NonSerialized] UIRect? rect;
    [NonSerialized] Material? material;
    [NonSerialized] bool cached;

    void Cache()
    {
        if (cached) return;
        // Set before the search, so a failed search is not repeated; a target added later goes
        // unnoticed.
        cached = true;
        rect = GetComponent<UIRect>();
        if (rect != null) return;
        var ren = GetComponent<Renderer>();
        var shared = ren != null ? ren.sharedMaterial : null;
        if (shared != null && shared.HasProperty(ColorProperty)) material = ren!.material;
    }

    public float value
    {
        get
        {
            Cache();
            if (rect != null) return rect.alpha;
            return material != null ? material.GetColor(ColorProperty).a : 1f;
        }
        set
        {
            Cache();
            if (rect != null)
            {
                rect.alpha = value;
            }
            else if (material != null)
            {
                var c = material.GetColor(ColorProperty);
                c.a = value;
                material.SetColor(ColorProperty, c);
            }
        }
    }

    protected override void OnUpdate(float f, bool isFinished) => value = Mathf.LerpUnclamped(from, to, f);

    public static TweenAlpha Begin(GameObject go, float duration, float alpha, float delay = 0f)
    {
        var tween = Begin<TweenAlpha>(go, duration, delay);
        tween.from = tween.value;
        tween.to = alpha;
        // Finish applies the end alpha within this call, before a caller can add callbacks to the
        // returned tween.
        if (duration <= 0f) tween.Finish();
        return tween;
    }
}
