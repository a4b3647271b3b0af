using Engine;

namespace Widgets;

/// <summary>The arithmetic that layouts and scrolling share: widget bounds, rectangle constraints and springs.</summary>
public static class WidgetMath
{
    static readonly List<UIWidget> widgets = new();

    /// <summary>
    /// The box around every enabled widget at or below <paramref name="content"/>, in the space of
    /// <paramref name="relativeTo"/>; an empty box at the content's position when there is none.
    /// </summary>
    public static Bounds CalculateRelativeWidgetBounds(Transform relativeTo, Transform content, bool considerInactive = false)
    {
        ArgumentNullException.ThrowIfNull(relativeTo);
        ArgumentNullException.ThrowIfNull(content);
        widgets.Clear();
        content.GetComponentsInChildren(considerInactive, widgets);
        var found = false;
        var min = Vector3.zero;
        var max = Vector3.zero;
        foreach (var w in widgets)
        {
            if (!considerInactive && !w.enabled) continue;
            foreach (var corner in w.worldCorners)
            {
                var p = relativeTo.InverseTransformPoint(corner);
                if (!found)
                {
                    min = max = p;
                    found = true;
                    continue;
                }
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        widgets.Clear();
        if (!found) return new Bounds(relativeTo.InverseTransformPoint(content.position), Vector3.zero);
        var b = new Bounds();
        b.SetMinMax(min, max);
        return b;
    }

    /// <summary>
    /// The move that brings a rectangle inside an area; a rectangle larger than the area on an axis is only kept from
    /// leaving a gap at either edge.
    /// </summary>
    public static Vector2 ConstrainRect(Vector2 minRect, Vector2 maxRect, Vector2 minArea, Vector2 maxArea)
    {
        var offset = Vector2.zero;
        for (var axis = 0; axis < 2; axis++)
        {
            float lo = minRect[axis], hi = maxRect[axis], areaLo = minArea[axis], areaHi = maxArea[axis];
            var excess = (hi - lo) - (areaHi - areaLo);
            if (excess > 0)
            {
                areaLo -= excess;
                areaHi += excess;
            }
            var move = 0f;
            if (lo < areaLo) move += areaLo - lo;
            if (hi > areaHi) move -= hi - areaHi;
            offset[axis] = move;
        }
        return offset;
    }

    /// <summary>
    /// The move that keeps content with the given bounds (in the panel's space) inside the panel's clip region, soft
    /// edges excluded.
    /// </summary>
    public static Vector3 CalculateConstrainOffset(UIPanel panel, Vector2 min, Vector2 max)
    {
        ArgumentNullException.ThrowIfNull(panel);
        var cr = panel.finalClipRegion;
        float hx = cr.z * 0.5f, hy = cr.w * 0.5f;
        var minArea = new Vector2(cr.x - hx, cr.y - hy);
        var maxArea = new Vector2(cr.x + hx, cr.y + hy);
        if (panel.clipping == UIDrawCall.Clipping.SoftClip)
        {
            var soft = panel.clipSoftness;
            minArea += soft;
            maxArea -= soft;
        }
        var o = ConstrainRect(min, max, minArea, maxArea);
        return new Vector3(o.x, o.y, 0);
    }

    /// <summary>
    /// How far a spring of the given strength closes the gap in deltaTime seconds (0..1): each millisecond takes
    /// strength/1000 of what is left, so the result does not depend on the frame rate.
    /// </summary>
    public static float SpringLerp(float strength, float deltaTime)
    {
        if (deltaTime > 1f) deltaTime = 1f;
        var ms = Mathf.RoundToInt(deltaTime * 1000f);
        var keep = Mathf.Clamp01(1f - 0.001f * strength);
        return 1f - MathF.Pow(keep, ms);
    }

    public static float SpringLerp(float from, float to, float strength, float deltaTime) =>
        Mathf.Lerp(from, to, SpringLerp(strength, deltaTime));

    public static Vector3 SpringLerp(Vector3 from, Vector3 to, float strength, float deltaTime) =>
        Vector3.Lerp(from, to, SpringLerp(strength, deltaTime));

    /// <summary>
    /// Lets a velocity (units per sixtieth of a second) die down for deltaTime seconds, losing strength/1000 each
    /// millisecond, and returns the distance it covered meanwhile.
    /// </summary>
    public static Vector3 SpringDampen(ref Vector3 velocity, float strength, float deltaTime)
    {
        if (deltaTime > 1f) deltaTime = 1f;
        var keep = 1f - strength * 0.001f;
        var ms = Mathf.RoundToInt(deltaTime * 1000f);
        if (keep <= 0f || ms <= 0)
        {
            if (ms > 0) velocity = Vector3.zero;
            return Vector3.zero;
        }
        var left = MathF.Pow(keep, ms);
        // the integral of v * keep^t over the elapsed milliseconds, in units per sixtieth of a second
        var covered = velocity * ((left - 1f) / MathF.Log(keep)) * 0.06f;
        velocity *= left;
        return covered;
    }
}
