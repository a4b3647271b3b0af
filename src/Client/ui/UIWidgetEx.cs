using Engine;
using Widgets;

/// <summary>A widget whose reported sides keep the content anchored to it clear of the notch and the home indicator.</summary>
public class UIWidgetEx : UIWidget
{
    public bool enableNotch;
    public bool fixSizeByHomeIndicator;

    public override Vector3[] GetSides(Transform? relativeTo)
    {
        var sides = base.GetSides(relativeTo);
        var cam = panel != null ? panel.anchorCamera : null;
        NotchSides.Apply(sides, enableNotch, fixSizeByHomeIndicator, cam, cachedTransform);
        return sides;
    }
}
