using Engine;
using Widgets;

/// <summary>
/// The game's UI root: one UI unit matches what its camera sees at the root, for an orthographic camera or a
/// perspective one; the window layers attach to the root marked main.
/// </summary>
public class UIRootEx : UIRoot
{
    public bool isMainRoot;
    public Camera? camera;

    public void RefreshScale() => UpdateScale(true);

    public override void UpdateScale(bool updateAnchors = true)
    {
        var trans = cachedTransform;
        if (trans == null) return;
        float h = 1f;
        if (camera != null)
        {
            h = camera.orthographic
                ? camera.orthographicSize
                : MathF.Tan(camera.fieldOfView * MathF.PI / 180f / 2f) * Vector3.Distance(camera.transform.position, trans.position);
        }
        float a = activeHeight;
        if (a <= 0f) return;
        var s = 2f * h / a;
        var ls = trans.localScale;
        if (MathF.Abs(ls.x - s) <= float.Epsilon && MathF.Abs(ls.y - s) <= float.Epsilon && MathF.Abs(ls.z - s) <= float.Epsilon)
            return;
        trans.localScale = new Vector3(s, s, s);
        if (updateAnchors) WidgetTools.Broadcast(gameObject, "UpdateAnchors");
    }
}
