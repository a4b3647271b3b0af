using Engine;

namespace Widgets;

/// <summary>
/// Springs a panel's object to a local position, moving its clip offset back by as much, so the content slides
/// under the region (how scroll views settle and centre). Disables itself on arrival.
/// </summary>
public class SpringPanel : MonoBehaviour
{
    public delegate void OnFinished();

    /// <summary>The spring whose finish notification runs now.</summary>
    public static SpringPanel? current;

    public Vector3 target = Vector3.zero;
    public float strength = 10f;

    [NonSerialized] public OnFinished? onFinished;

    [NonSerialized] UIPanel? mPanel;
    [NonSerialized] UIScrollView? mDrag;

    protected override void Start()
    {
        mPanel = GetComponent<UIPanel>();
        mDrag = GetComponent<UIScrollView>();
    }

    protected override void Update() => AdvanceTowardsPosition();

    protected virtual void AdvanceTowardsPosition()
    {
        if (mPanel == null) mPanel = GetComponent<UIPanel>();
        if (mPanel == null)
        {
            enabled = false;
            return;
        }
        var t = transform;
        var before = t.localPosition;
        var after = WidgetMath.SpringLerp(before, target, strength, Time.unscaledDeltaTime);
        var arrived = (after - target).sqrMagnitude < 0.01f;
        if (arrived)
        {
            after = target;
            enabled = false;
        }
        Shift(mPanel, after - before);
        if (mDrag != null) mDrag.UpdateScrollbars(false);
        if (!arrived || onFinished == null) return;
        current = this;
        try
        {
            onFinished();
        }
        finally
        {
            current = null;
        }
    }

    /// <summary>
    /// Moves a panel's object by a local offset and its clip offset back by as much, so its region stays on screen.
    /// Moves too small for the clip offset to register are dropped whole, so the two never drift apart.
    /// </summary>
    internal static bool Shift(UIPanel panel, Vector3 relative)
    {
        if (Mathf.Abs(relative.x) <= ClipOffsetResolution && Mathf.Abs(relative.y) <= ClipOffsetResolution) return false;
        panel.cachedTransform.localPosition += relative;
        var co = panel.clipOffset;
        co.x -= relative.x;
        co.y -= relative.y;
        panel.clipOffset = co;
        return true;
    }

    // the panel ignores clip offset changes up to this size
    const float ClipOffsetResolution = 0.001f;

    /// <summary>Starts (or retargets) the spring of an object; a new target forgets the old finish notification.</summary>
    public static SpringPanel Begin(GameObject go, Vector3 pos, float strength)
    {
        ArgumentNullException.ThrowIfNull(go);
        var sp = go.GetComponent<SpringPanel>();
        if (sp == null) sp = go.AddComponent<SpringPanel>();
        sp.target = pos;
        sp.strength = strength;
        sp.onFinished = null;
        sp.enabled = true;
        return sp;
    }
}
