using Engine;
using Widgets;

/// <summary>
/// What the scripts call on the toolkit's widgets: colours as one packed 0xRRGGBBAA number, colour and alpha tweens,
/// handlers for event-delegate lists, and the aspect of picture widgets.
/// </summary>
public static class NGUI_Extensions
{
    // the scripts' numbers come as the unsigned value or as the signed 32-bit one that bit operations give
    static Color Unpack(long color)
    {
        if (color < int.MinValue || color > uint.MaxValue)
            throw new ArgumentOutOfRangeException(nameof(color), color, "A packed colour is 0xRRGGBBAA, 32 bits.");
        return CommonUtil.toColor(unchecked((uint)color));
    }

    public static void SetColor(this UIWidget widget, long color) => widget.color = Unpack(color);

    public static void SetEffectColor(this UILabel label, long color) => label.effectColor = Unpack(color);

    public static void SetGradientTop(this UILabel label, long color) => label.gradientTop = Unpack(color);

    public static void SetGradientBottom(this UILabel label, long color) => label.gradientBottom = Unpack(color);

    /// <summary>Tweens the widget's colour from what it is to the packed colour; the handle can be chained or killed, and dies with the widget.</summary>
    public static Tweener DOColor(this UIWidget widget, long color, float duration)
    {
        ArgumentNullException.ThrowIfNull(widget);
        var target = Unpack(color);
        return Tween.To(() => widget.color, c => widget.color = c, target, duration).SetTarget(widget);
    }

    /// <summary>Tweens the alpha of a widget or panel from what it is to the given value.</summary>
    public static Tweener DOAlpha(this UIRect rect, float alpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return Tween.To(() => rect.alpha, a => rect.alpha = a, alpha, duration).SetTarget(rect);
    }

    public static EventDelegate Add(this List<EventDelegate> list, EventDelegate.Callback callback) => Add(list, callback, false);

    /// <summary>Appends a new delegate for the callback; a one-shot one leaves the list after its first call.</summary>
    public static EventDelegate Add(this List<EventDelegate> list, EventDelegate.Callback callback, bool oneShot)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(callback);
        var del = new EventDelegate(callback) { oneShot = oneShot };
        list.Add(del);
        return del;
    }

    /// <summary>Keeps the picture's aspect against the widget's (or the screen's) by the side that must give way.</summary>
    public static void WidgetFixedAspect(this UIWidget widget, float texRatio, bool isScreenBg)
    {
        float w = isScreenBg ? Screen.width : widget.width;
        float h = isScreenBg ? Screen.height : widget.height;
        var r = w / h;
        widget.keepAspectRatio = r == texRatio ? UIWidget.AspectRatioSource.Free
            : r < texRatio ? UIWidget.AspectRatioSource.BasedOnHeight
            : UIWidget.AspectRatioSource.BasedOnWidth;
    }

    public static void FixedAspect(this UITexture texture, bool isScreenBg)
    {
        var tex = texture.mainTexture;
        if (tex == null) return;
        texture.WidgetFixedAspect(tex.width / (float)tex.height, isScreenBg);
    }

    public static void FixedAspect(this UI2DSprite sprite, bool isScreenBg)
    {
        var s = sprite.sprite2D;
        if (s == null) return;
        sprite.WidgetFixedAspect(s.rect.width / s.rect.height, isScreenBg);
    }
}
