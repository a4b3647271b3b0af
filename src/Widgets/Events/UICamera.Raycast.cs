using Engine;

namespace Widgets;

public sealed partial class UICamera
{
    static RaycastHit[] hits = new RaycastHit[64];
    static readonly List<UIWidget> childWidgets = new();

    /// <summary>
    /// Finds the widget under a screen point: the UI cameras are asked in order, highest depth first, and the first
    /// that hits anything answers with its topmost hit (panel depth, then widget depth, then nearest). Hits on
    /// widgets that are invisible by alpha, or outside the region of a clipping panel above them, do not count.
    /// Sets <see cref="lastHit"/>, <see cref="lastWorldPosition"/> and <see cref="currentCamera"/>.
    /// </summary>
    public static bool Raycast(Vector3 screenPos)
    {
        var state = State;
        state.LastHitObject = null;
        foreach (var uiCam in state.Cameras)
        {
            if (!uiCam || !uiCam.isActiveAndEnabled) continue;
            var cam = uiCam.cachedCamera;
            if (cam is null || !cam || !cam.isActiveAndEnabled) continue;

            var vp = cam.ScreenToViewportPoint(screenPos);
            if (vp.x < 0f || vp.x > 1f || vp.y < 0f || vp.y > 1f) continue;

            var reach = uiCam.rangeDistance > 0f ? uiCam.rangeDistance : cam.farClipPlane;
            var from = cam.ScreenToWorldPoint(new Vector3(screenPos.x, screenPos.y, cam.nearClipPlane));
            var to = cam.ScreenToWorldPoint(new Vector3(screenPos.x, screenPos.y, reach));
            var dir = to - from;
            var length = dir.magnitude;
            if (length < 1e-6f) continue;

            var count = CastRay(from, dir, length, cam.cullingMask & uiCam.eventReceiverMask);
            var found = -1;
            int bestPanel = 0, bestWidget = 0;
            for (var i = 0; i < count; i++)
            {
                var go = hits[i].collider!.gameObject;
                if (!TouchReaches(go, hits[i].point, out var panelDepth, out var widgetDepth)) continue;
                if (found >= 0 && (panelDepth < bestPanel || (panelDepth == bestPanel && widgetDepth <= bestWidget))) continue;
                found = i;
                bestPanel = panelDepth;
                bestWidget = widgetDepth;
            }
            if (found < 0) continue;

            state.LastHit = hits[found];
            state.LastHitObject = hits[found].collider!.gameObject;
            state.LastWorldPosition = hits[found].point;
            state.CurrentCamera = cam;
            return true;
        }
        return false;
    }

    // a ray is a box cast of a box without size; the buffer grows until it holds every hit
    static int CastRay(Vector3 from, Vector3 dir, float length, int mask)
    {
        while (true)
        {
            var n = Physics.BoxCastNonAlloc(from, Vector3.zero, dir, hits, Quaternion.identity, length, mask, QueryTriggerInteraction.Collide);
            if (n < hits.Length) return n;
            hits = new RaycastHit[hits.Length * 2];
        }
    }

    /// <summary>Whether a touch at a world point reaches the object, and the depths that rank it.</summary>
    static bool TouchReaches(GameObject go, Vector3 worldPoint, out int panelDepth, out int widgetDepth)
    {
        panelDepth = 0;
        widgetDepth = 0;
        var widget = go.GetComponent<UIWidget>();
        if (widget != null)
        {
            if (!widget.enabled || widget.finalAlpha < 0.001f) return false;
            widgetDepth = widget.depth;
        }
        else
        {
            var rect = go.GetComponentInParent<UIRect>();
            if (rect != null && rect.finalAlpha < 0.001f) return false;
            widgetDepth = RaycastDepthOfChildren(go);
        }
        if (!IsVisible(worldPoint, go)) return false;
        var panel = widget != null && widget.panel != null ? widget.panel : go.GetComponentInParent<UIPanel>();
        if (panel != null) panelDepth = panel.depth;
        return true;
    }

    // an object with a collider but no widget of its own ranks by the highest of the widgets below it
    static int RaycastDepthOfChildren(GameObject go)
    {
        childWidgets.Clear();
        go.GetComponentsInChildren(childWidgets);
        var depth = childWidgets.Count == 0 ? 0 : int.MinValue;
        foreach (var w in childWidgets)
            if (w.enabled && w.depth > depth) depth = w.depth;
        childWidgets.Clear();
        return depth;
    }

    /// <summary>False when a clipping panel above the object leaves the world point outside its region.</summary>
    public static bool IsVisible(Vector3 worldPoint, GameObject go)
    {
        var panel = go.GetComponentInParent<UIPanel>();
        return panel == null || panel.IsVisible(worldPoint);
    }
}
