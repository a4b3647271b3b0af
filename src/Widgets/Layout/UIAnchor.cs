using Engine;

namespace Widgets;

/// <summary>
/// Places its object at a side or corner of a container (a widget's or panel's rectangle; the screen of the camera
/// that draws the object when there is none), moved by a share of the container's size and by pixels. It places
/// when enabled and, unless it runs only once, every frame.
/// </summary>
public class UIAnchor : MonoBehaviour
{
    public enum Side
    {
        BottomLeft,
        Left,
        TopLeft,
        Top,
        TopRight,
        Right,
        BottomRight,
        Bottom,
        Center,
    }

    public GameObject? container;
    public Side side = Side.Center;
    public bool runOnlyOnce = true;
    /// <summary>Extra offset as a share of the container's width and height.</summary>
    public Vector2 relativeOffset = Vector2.zero;
    /// <summary>Extra offset in the units of the object's parent (pixels under a UI root).</summary>
    public Vector2 pixelOffset = Vector2.zero;

    protected override void OnEnable() => Place();

    protected override void Update()
    {
        Place();
        if (runOnlyOnce) enabled = false;
    }

    /// <summary>Moves the object to its side of the container now; without a container rectangle or camera it stays.</summary>
    public void Place()
    {
        var corners = ContainerCorners();
        if (corners == null) return;
        // corners: bottom left, top left, top right, bottom right
        float fx = side switch
        {
            Side.BottomLeft or Side.Left or Side.TopLeft => 0f,
            Side.TopRight or Side.Right or Side.BottomRight => 1f,
            _ => 0.5f,
        };
        float fy = side switch
        {
            Side.BottomLeft or Side.Bottom or Side.BottomRight => 0f,
            Side.TopLeft or Side.Top or Side.TopRight => 1f,
            _ => 0.5f,
        };
        fx += relativeOffset.x;
        fy += relativeOffset.y;
        var bottom = Vector3.Lerp(corners[0], corners[3], fx);
        var top = Vector3.Lerp(corners[1], corners[2], fx);
        var point = Vector3.Lerp(bottom, top, fy);
        var t = transform;
        var z = t.localPosition.z;
        t.position = point;
        var local = t.localPosition;
        t.localPosition = new Vector3(local.x + pixelOffset.x, local.y + pixelOffset.y, z);
    }

    Vector3[]? ContainerCorners()
    {
        if (container != null && container.GetComponent<UIRect>() is { } rect) return rect.worldCorners;
        var cam = WidgetTools.FindCameraForLayer(gameObject.layer);
        return cam != null ? WidgetTools.GetWorldCorners(cam, transform) : null;
    }
}
