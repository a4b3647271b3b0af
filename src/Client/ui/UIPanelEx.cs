using Engine;
using Widgets;

/// <summary>
/// A panel whose reported sides keep anchored content clear of the notch and the home indicator, and stay the same
/// size on screen whatever the panel's own scale.
/// </summary>
public class UIPanelEx : UIPanel
{
    public bool enableNotch;
    public bool fixSizeByHomeIndicator;

    public override Vector3[] GetSides(Transform? relativeTo)
    {
        var sides = base.GetSides(relativeTo);
        NotchSides.Apply(sides, enableNotch, fixSizeByHomeIndicator, anchorCamera, cachedTransform);
        var scale = cachedTransform.localScale;
        var dx = (sides[2].x - sides[0].x) * (1f - scale.x) * 0.5f;
        sides[0].x += dx;
        sides[2].x -= dx;
        var dy = (sides[1].y - sides[3].y) * (1f - scale.y) * 0.5f;
        sides[1].y -= dy;
        sides[3].y += dy;
        return sides;
    }
}
