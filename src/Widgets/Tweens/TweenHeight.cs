/*
 * Supplies the widget's height as the value that TweenDimension rounds and writes; without a
 * widget, writes do nothing.
 */
namespace Widgets;

/// <summary>Resizes its widget's height.</summary>
public class TweenHeight : TweenDimension
{
    public override int value
    {
        get => cachedWidget?.height ?? 0;
        set
        {
            if (cachedWidget is { } w) w.height = value;
        }
    }

    public static TweenHeight Begin(UIWidget widget, float duration, int height) => Begin<TweenHeight>(widget, duration, height);
}
