/*
 * Supplies the widget's width as the value that TweenDimension rounds and writes; without a
 * widget, reads give 0.
 */
namespace Widgets;

/// <summary>Resizes its widget's width.</summary>
public class TweenWidth : TweenDimension
{
    public override int value
    {
        get => cachedWidget?.width ?? 0;
        set
        {
            if (cachedWidget is { } w) w.width = value;
        }
    }

    public static TweenWidth Begin(UIWidget widget, float duration, int width) => Begin<TweenWidth>(widget, duration, width);
}
