using Engine;

/// <summary>The side adjustments shared by the notch-aware widget and panel.</summary>
static class NotchSides
{
    /// <summary>Pulls the sides (left, top, right, bottom centres) in by the notch margins and above the home indicator.</summary>
    public static void Apply(Vector3[] sides, bool enableNotch, bool fixSizeByHomeIndicator, Camera? anchorCamera, Transform space)
    {
        if (enableNotch)
        {
            var m = NotchInfoManager.GetViewportMargins();
            var w = sides[2].x - sides[0].x;
            var h = sides[1].y - sides[3].y;
            sides[0].x += m.x * w;
            sides[2].x -= m.z * w;
            sides[1].y -= m.w * h;
            sides[3].y += m.y * h;
        }
        if (fixSizeByHomeIndicator && anchorCamera != null)
        {
            var margin = NotchInfoManager.GetHomeIndicatorScreenMargin();
            var p = anchorCamera.ScreenToWorldPoint(new Vector3(Screen.width / 2, margin, -anchorCamera.transform.position.z));
            var y = space.InverseTransformVector(p).y;
            sides[3].y = MathF.Max(sides[3].y, y);
        }
    }
}
