using Engine;

namespace Widgets;

/// <summary>
/// On the content of a scroll view: when a drag ends, the child nearest the region's centre (where the drag's
/// momentum would carry it) springs to the centre.
/// </summary>
public class UICenterOnChild : MonoBehaviour
{
    public delegate void OnCenterCallback(GameObject? centeredObject);

    public float springStrength = 8f;

    /// <summary>Runs when the centring spring arrives.</summary>
    [NonSerialized] public SpringPanel.OnFinished? onFinished;

    /// <summary>Runs when a child has been chosen, with that child.</summary>
    [NonSerialized] public OnCenterCallback? onCenter;

    [NonSerialized] UIScrollView? mScrollView;
    [NonSerialized] GameObject? mCenteredObject;

    public GameObject? centeredObject => mCenteredObject;

    protected override void Start() => Recenter();

    protected override void OnEnable()
    {
        if (mScrollView == null) return;
        mScrollView.centerOnChild = this;
        Recenter();
    }

    protected override void OnDisable()
    {
        if (mScrollView != null && mScrollView.centerOnChild == this) mScrollView.centerOnChild = null;
    }

    bool FindScrollView()
    {
        if (mScrollView != null) return true;
        mScrollView = GetComponentInParent<UIScrollView>();
        if (mScrollView == null)
        {
            Debug.LogWarning($"UICenterOnChild on '{name}' has no UIScrollView above it to centre in.");
            enabled = false;
            return false;
        }
        mScrollView.centerOnChild = this;
        return true;
    }

    /// <summary>Centres the active child nearest the region's centre, allowing for the scroll view's momentum.</summary>
    public void Recenter()
    {
        if (!FindScrollView() || mScrollView!.panel == null) return;
        var trans = transform;
        if (trans.childCount == 0) return;

        var corners = mScrollView.panel.worldCorners;
        var panelCenter = (corners[2] + corners[0]) * 0.5f;
        var momentum = mScrollView.currentMomentum * mScrollView.momentumAmount;
        var carried = WidgetMath.SpringDampen(ref momentum, 9f, 2f);
        var pickingPoint = panelCenter - carried * 0.01f;

        Transform? closest = null;
        var best = float.MaxValue;
        for (var i = 0; i < trans.childCount; i++)
        {
            var t = trans.GetChild(i);
            if (!t.gameObject.activeInHierarchy) continue;
            var d = (t.position - pickingPoint).sqrMagnitude;
            if (d >= best) continue;
            best = d;
            closest = t;
        }
        CenterOn(closest, panelCenter);
    }

    /// <summary>Springs the given child to the region's centre.</summary>
    public void CenterOn(Transform? target)
    {
        if (!FindScrollView() || mScrollView!.panel == null) return;
        var corners = mScrollView.panel.worldCorners;
        CenterOn(target, (corners[2] + corners[0]) * 0.5f);
    }

    void CenterOn(Transform? target, Vector3 panelCenter)
    {
        var panel = mScrollView!.panel!;
        if (target != null)
        {
            var panelTrans = panel.cachedTransform;
            mCenteredObject = target.gameObject;
            var offset = panelTrans.InverseTransformPoint(target.position) - panelTrans.InverseTransformPoint(panelCenter);
            if (!mScrollView.canMoveHorizontally) offset.x = 0f;
            if (!mScrollView.canMoveVertically) offset.y = 0f;
            offset.z = 0f;
            SpringPanel.Begin(panel.cachedGameObject, panelTrans.localPosition - offset, springStrength).onFinished = onFinished;
        }
        else
        {
            mCenteredObject = null;
        }
        onCenter?.Invoke(mCenteredObject);
    }
}
