using Engine;

namespace Widgets;

/// <summary>
/// Collects the widgets below it in depth order and draws them as a few batched draw calls: neighbours sharing
/// material, texture and clipping join one. It rebuilds only the draw calls whose widgets changed, may clip its
/// widgets to a region with soft edges, and takes render queues in the once-a-frame ordering of all panels.
/// </summary>
public class UIPanel : UIRect
{
    public enum RenderQueue
    {
        Automatic = 0,
        StartAt = 1,
        Explicit = 2,
    }

    public delegate void OnClippingMoved(UIPanel panel);

    public const int FirstQueue = 2000;

    /// <summary>Draw calls start here: in automatic mode the ordering moves it every frame.</summary>
    public int startingRenderQueue = 3000;
    public RenderQueue renderQueue = RenderQueue.Automatic;

    /// <summary>Draw calls (and a model panel's renderers) get sorting order and layer; off: order 0 and no layer.</summary>
    public bool useSortingOrder;

    /// <summary>Render queues the panel needs beyond its draw calls (model panels set it).</summary>
    [NonSerialized] public int extraDrawcallCount;

    [NonSerialized] public OnClippingMoved? onClipMove;

    [NonSerialized] public readonly List<UIWidget> widgets = new();
    [NonSerialized] public readonly List<UIDrawCall> drawCalls = new();

    [SerializeField] float mAlpha = 1f;
    [SerializeField] UIDrawCall.Clipping mClipping = UIDrawCall.Clipping.None;
    [SerializeField] Vector4 mClipRange = new(0f, 0f, 300f, 200f);
    [SerializeField] Vector2 mClipSoftness = new(4f, 4f);
    [SerializeField] int mDepth;
    [SerializeField] int mSortingOrder;
    [SerializeField] string mSortingLayerName = "";
    [SerializeField] Vector2 mClipOffset;

    [NonSerialized] protected bool mRebuild;
    [NonSerialized] protected Matrix4x4 worldToLocal = Matrix4x4.identity;

    int mAlphaFrameID = -1;
    int mLayer = -1;
    int mSequence;
    bool mSortWidgets;
    readonly Vector3[] mCorners = new Vector3[4];
    readonly List<Transform> mKnownChildren = new();
    // this panel and the clipping panels above it, found once a frame for the per-widget visibility tests
    readonly List<UIPanel> mClipChain = new();
    bool mChildrenKnown;

    static readonly Comparison<UIWidget> byDepth = static (a, b) =>
    {
        int c = a.depth.CompareTo(b.depth);
        return c != 0 ? c : a.sequence.CompareTo(b.sequence);
    };

    static readonly Comparison<UIPanel> panelsByDepth = CompareFunc;

    /// <summary>The enabled panels, in the toolkit's drawing order (by depth).</summary>
    public static List<UIPanel> list => WidgetsRuntime.Current.Panels;

    public static int CompareFunc(UIPanel a, UIPanel b)
    {
        if (ReferenceEquals(a, b)) return 0;
        int c = a.mDepth.CompareTo(b.mDepth);
        return c != 0 ? c : a.GetInstanceID().CompareTo(b.GetInstanceID());
    }

    public override float alpha
    {
        get => mAlpha;
        set
        {
            float v = Mathf.Clamp01(value);
            if (mAlpha == v) return;
            mAlphaFrameID = -1;
            mAlpha = v;
            Invalidate(true);
        }
    }

    public int depth
    {
        get => mDepth;
        set
        {
            if (mDepth == value) return;
            mDepth = value;
            WidgetsRuntime.Current.PanelsNeedSorting = true;
        }
    }

    public int sortingOrder
    {
        get => mSortingOrder;
        set => mSortingOrder = value;
    }

    public string sortingLayerName
    {
        get => mSortingLayerName;
        set => mSortingLayerName = value ?? "";
    }

    public UIDrawCall.Clipping clipping
    {
        get => mClipping;
        set
        {
            if (mClipping == value) return;
            mClipping = value;
            mRebuild = true;
            InvalidateClipping();
        }
    }

    public bool hasClipping => mClipping == UIDrawCall.Clipping.SoftClip;

    /// <summary>Whether this panel or one above it clips.</summary>
    public bool hasCumulativeClipping => clipCount != 0;

    public int clipCount
    {
        get
        {
            int count = 0;
            for (var p = this; p != null; p = p.parentPanel)
                if (p.hasClipping) count++;
            return count;
        }
    }

    /// <summary>The nearest enabled panel above this one.</summary>
    public UIPanel? parentPanel
    {
        get
        {
            var t = cachedTransform.parent;
            return t != null ? t.GetComponentInParent<UIPanel>() : null;
        }
    }

    /// <summary>The clip region before the offset: centre x, y and size x, y.</summary>
    public Vector4 baseClipRegion
    {
        get => mClipRange;
        set
        {
            if (mClipRange == value) return;
            mClipRange = value;
            InvalidateClipping();
            onClipMove?.Invoke(this);
        }
    }

    /// <summary>The clip region as drawn: the base region moved by the clip offset; the whole view without clipping.</summary>
    public Vector4 finalClipRegion
    {
        get
        {
            if (mClipping != UIDrawCall.Clipping.None)
                return new Vector4(mClipRange.x + mClipOffset.x, mClipRange.y + mClipOffset.y, mClipRange.z, mClipRange.w);
            var size = GetViewSize();
            var center = ViewCenter();
            return new Vector4(center.x, center.y, size.x, size.y);
        }
    }

    /// <summary>Moves the content under the clip region (scroll views pull this).</summary>
    public Vector2 clipOffset
    {
        get => mClipOffset;
        set
        {
            if (Mathf.Abs(mClipOffset.x - value.x) <= 0.001f && Mathf.Abs(mClipOffset.y - value.y) <= 0.001f) return;
            mClipOffset = value;
            InvalidateClipping();
            onClipMove?.Invoke(this);
        }
    }

    public Vector2 clipSoftness
    {
        get => mClipSoftness;
        set
        {
            if (mClipSoftness == value) return;
            mClipSoftness = value;
            mRebuild = true;
        }
    }

    public float width => GetViewSize().x;
    public float height => GetViewSize().y;

    /// <summary>The clip region in the panel's space as centre x, y and half sizes, intersected with the clipping panels above.</summary>
    public Vector4 drawCallClipRange
    {
        get
        {
            var cr = finalClipRegion;
            var range = new Vector4(cr.x, cr.y, cr.z * 0.5f, cr.w * 0.5f);
            for (var p = parentPanel; p != null; p = p.parentPanel)
            {
                if (!p.hasClipping) continue;
                var pr = p.finalClipRegion;
                var t = cachedTransform;
                var pt = p.cachedTransform;
                var min = t.InverseTransformPoint(pt.TransformPoint(new Vector3(pr.x - pr.z * 0.5f, pr.y - pr.w * 0.5f)));
                var max = t.InverseTransformPoint(pt.TransformPoint(new Vector3(pr.x + pr.z * 0.5f, pr.y + pr.w * 0.5f)));
                float x0 = Mathf.Max(range.x - range.z, Mathf.Min(min.x, max.x));
                float y0 = Mathf.Max(range.y - range.w, Mathf.Min(min.y, max.y));
                float x1 = Mathf.Min(range.x + range.z, Mathf.Max(min.x, max.x));
                float y1 = Mathf.Min(range.y + range.w, Mathf.Max(min.y, max.y));
                if (x1 < x0) x1 = x0;
                if (y1 < y0) y1 = y0;
                range = new Vector4((x0 + x1) * 0.5f, (y0 + y1) * 0.5f, (x1 - x0) * 0.5f, (y1 - y0) * 0.5f);
            }
            return range;
        }
    }

    public override float CalculateFinalAlpha(int frameID)
    {
        if (mAlphaFrameID != frameID)
        {
            mAlphaFrameID = frameID;
            var pt = parent;
            mFinalAlpha = pt != null ? pt.CalculateFinalAlpha(frameID) * mAlpha : mAlpha;
        }
        return mFinalAlpha;
    }

    public override void Invalidate(bool includeChildren)
    {
        mAlphaFrameID = -1;
        base.Invalidate(includeChildren);
    }

    /// <summary>The size the panel shows: its clip region, else the view of its camera, else the screen.</summary>
    public virtual Vector2 GetViewSize()
    {
        if (mClipping != UIDrawCall.Clipping.None) return new Vector2(mClipRange.z, mClipRange.w);
        return GetWindowSize();
    }

    /// <summary>The screen's size in the root's units.</summary>
    public Vector2 GetWindowSize()
    {
        var r = root;
        var size = new Vector2(Screen.width, Screen.height);
        if (r != null) size *= r.GetPixelSizeAdjustment(Screen.height);
        return size;
    }

    Vector2 ViewCenter()
    {
        var cam = anchorCamera;
        if (cam == null) return Vector2.zero;
        var c = WidgetTools.GetWorldCorners(cam, cachedTransform);
        var t = cachedTransform;
        var a = t.InverseTransformPoint(c[0]);
        var b = t.InverseTransformPoint(c[2]);
        return new Vector2((a.x + b.x) * 0.5f, (a.y + b.y) * 0.5f);
    }

    public override Vector3[] localCorners
    {
        get
        {
            if (mClipping == UIDrawCall.Clipping.None)
            {
                var cam = anchorCamera;
                if (cam != null)
                {
                    var wc = WidgetTools.GetWorldCorners(cam, cachedTransform);
                    for (int i = 0; i < 4; i++) mCorners[i] = cachedTransform.InverseTransformPoint(wc[i]);
                    return mCorners;
                }
            }
            var cr = finalClipRegion;
            float x0 = cr.x - cr.z * 0.5f, y0 = cr.y - cr.w * 0.5f, x1 = x0 + cr.z, y1 = y0 + cr.w;
            mCorners[0] = new Vector3(x0, y0);
            mCorners[1] = new Vector3(x0, y1);
            mCorners[2] = new Vector3(x1, y1);
            mCorners[3] = new Vector3(x1, y0);
            return mCorners;
        }
    }

    public override Vector3[] worldCorners
    {
        get
        {
            if (mClipping == UIDrawCall.Clipping.None)
            {
                var cam = anchorCamera;
                if (cam != null)
                {
                    var wc = WidgetTools.GetWorldCorners(cam, cachedTransform);
                    for (int i = 0; i < 4; i++) mCorners[i] = wc[i];
                    return mCorners;
                }
            }
            var local = localCorners;
            var t = cachedTransform;
            for (int i = 0; i < 4; i++) mCorners[i] = t.TransformPoint(local[i]);
            return mCorners;
        }
    }

    public override Vector3[] GetSides(Transform? relativeTo)
    {
        if (mClipping != UIDrawCall.Clipping.None)
        {
            var cr = finalClipRegion;
            float x0 = cr.x - cr.z * 0.5f, y0 = cr.y - cr.w * 0.5f, x1 = x0 + cr.z, y1 = y0 + cr.w;
            float cx = (x0 + x1) * 0.5f, cy = (y0 + y1) * 0.5f;
            var t = cachedTransform;
            mSides[0] = t.TransformPoint(x0, cy, 0f);
            mSides[1] = t.TransformPoint(cx, y1, 0f);
            mSides[2] = t.TransformPoint(x1, cy, 0f);
            mSides[3] = t.TransformPoint(cx, y0, 0f);
            if (relativeTo != null)
                for (int i = 0; i < 4; i++) mSides[i] = relativeTo.InverseTransformPoint(mSides[i]);
            return mSides;
        }
        return base.GetSides(relativeTo);
    }

    // the event system uses these visibility tests

    /// <summary>Whether a rectangle given by its world corners overlaps what this panel (and the clipping panels above) show.</summary>
    public bool IsVisible(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        for (var p = this; p != null; p = p.parentPanel)
            if (p.hasClipping && !p.Overlaps(a, b, c, d)) return false;
        return true;
    }

    /// <summary>Whether a rectangle given by world corners overlaps this panel's clip region.</summary>
    bool Overlaps(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        var t = cachedTransform;
        var la = t.InverseTransformPoint(a);
        var lb = t.InverseTransformPoint(b);
        var lc = t.InverseTransformPoint(c);
        var ld = t.InverseTransformPoint(d);
        float minX = Mathf.Min(Mathf.Min(la.x, lb.x), Mathf.Min(lc.x, ld.x));
        float maxX = Mathf.Max(Mathf.Max(la.x, lb.x), Mathf.Max(lc.x, ld.x));
        float minY = Mathf.Min(Mathf.Min(la.y, lb.y), Mathf.Min(lc.y, ld.y));
        float maxY = Mathf.Max(Mathf.Max(la.y, lb.y), Mathf.Max(lc.y, ld.y));
        var cr = finalClipRegion;
        float hx = cr.z * 0.5f, hy = cr.w * 0.5f;
        return !(maxX < cr.x - hx || minX > cr.x + hx || maxY < cr.y - hy || minY > cr.y + hy);
    }

    /// <summary>Whether a world point lies inside the clip region of this panel and of every clipping panel above it.</summary>
    public bool IsVisible(Vector3 worldPos)
    {
        if (mAlpha < 0.001f) return false;
        for (var p = this; p != null; p = p.parentPanel)
        {
            if (!p.hasClipping) continue;
            var local = p.cachedTransform.InverseTransformPoint(worldPos);
            var cr = p.finalClipRegion;
            if (local.x < cr.x - cr.z * 0.5f || local.x > cr.x + cr.z * 0.5f ||
                local.y < cr.y - cr.w * 0.5f || local.y > cr.y + cr.w * 0.5f) return false;
        }
        return true;
    }

    public bool IsVisible(UIWidget w)
    {
        if (!w.enabled || !w.cachedGameObject.activeInHierarchy || w.alpha < 0.001f) return false;
        if (!hasCumulativeClipping) return true;
        var c = w.worldCorners;
        return IsVisible(c[0], c[1], c[2], c[3]);
    }

    /// <summary>Whether the widget is drawn by this panel.</summary>
    public bool Affects(UIWidget w) => w != null && ReferenceEquals(w.panel, this);

    /// <summary>
    /// The panel above the transform; with createIfMissing, one is added to the root above it (or the top object) when
    /// there is none. The layer is the widget's, kept for callers that name it; the new panel keeps its object's layer.
    /// </summary>
    public static UIPanel? Find(Transform trans, bool createIfMissing = false, int layer = -1)
    {
        for (var t = trans; t != null; t = t.parent)
        {
            var p = t.GetComponent<UIPanel>();
            if (p != null && p.enabled) return p;
        }
        if (!createIfMissing) return null;
        var top = trans;
        var r = trans.GetComponentInParent<UIRoot>();
        if (r != null) top = r.transform;
        else while (top.parent != null) top = top.parent;
        return top.gameObject.AddComponent<UIPanel>();
    }

    public void AddWidget(UIWidget w)
    {
        w.sequence = ++mSequence;
        widgets.Add(w);
        mSortWidgets = true;
        mRebuild = true;
    }

    public void RemoveWidget(UIWidget w)
    {
        if (!widgets.Remove(w)) return;
        if (w.drawCall != null)
        {
            // the draw call loses this widget's part, or goes when it was the last
            w.drawCall.isDirty = true;
            w.drawCall = null;
        }
        mRebuild = true;
    }

    internal void WidgetDepthChanged(UIWidget w)
    {
        mSortWidgets = true;
        mRebuild = true;
    }

    public void SortWidgets()
    {
        mSortWidgets = false;
        widgets.Sort(byDepth);
    }

    /// <summary>Asks for this panel's draw calls to be rebuilt from its widgets.</summary>
    public void RebuildAllDrawCalls() => mRebuild = true;

    /// <summary>Marks every draw call of the panel for refilling.</summary>
    public void SetDirty()
    {
        foreach (var dc in drawCalls) dc.isDirty = true;
        Invalidate(true);
    }

    public static void RebuildAll()
    {
        foreach (var p in list) p.mRebuild = true;
    }

    public UIDrawCall? FindDrawCall(UIWidget w)
    {
        if (drawCalls.Count == 0) return null;
        foreach (var dc in drawCalls)
            if (w.depth >= dc.depthStart && w.depth <= dc.depthEnd && SameBatch(dc, w)) return dc;
        return null;
    }

    static bool SameBatch(UIDrawCall dc, UIWidget w) =>
        ReferenceEquals(dc.baseMaterial, w.material) && ReferenceEquals(dc.mainTexture, w.mainTexture) &&
        ReferenceEquals(dc.shader, w.shader);

    protected override void Awake()
    {
        base.Awake();
        mLayer = cachedGameObject.layer;
    }

    protected override void OnEnable()
    {
        var state = WidgetsRuntime.Current;
        if (!state.Panels.Contains(this))
        {
            state.Panels.Add(this);
            state.PanelsNeedSorting = true;
        }
        mRebuild = true;
        mChildrenKnown = false;
        base.OnEnable();
        // widgets that found no panel (or another) join this one
        foreach (var w in GetComponentsInChildren<UIWidget>())
        {
            if (w.panel != null && !ReferenceEquals(w.panel, this) && ReferenceEquals(Find(w.cachedTransform), this))
            {
                w.RemoveFromPanel();
                w.CreatePanel();
            }
        }
    }

    protected override void OnInit()
    {
        base.OnInit();
        mRebuild = true;
    }

    protected override void OnStart() => mLayer = cachedGameObject.layer;

    protected override void OnDisable()
    {
        foreach (var dc in drawCalls) UIDrawCall.Destroy(dc);
        drawCalls.Clear();
        foreach (var w in widgets) w.drawCall = null;
        var state = WidgetsRuntime.Current;
        state.Panels.Remove(this);
        // widgets move to a panel above, if any, once they update again
        foreach (var w in widgets.ToArray()) w.RemoveFromPanel();
        widgets.Clear();
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        WidgetsRuntime.Current.Panels.Remove(this);
        foreach (var dc in drawCalls) UIDrawCall.Destroy(dc);
        drawCalls.Clear();
    }

    protected override void OnAnchor()
    {
        if (mClipping == UIDrawCall.Clipping.None) return;
        var trans = cachedTransform;
        var parentTransform = trans.parent;
        var pos = trans.localPosition;
        float lt = Side(leftAnchor, parentTransform, true, pos.x + mClipRange.x - mClipRange.z * 0.5f);
        float rt = Side(rightAnchor, parentTransform, true, pos.x + mClipRange.x + mClipRange.z * 0.5f);
        float bt = Side(bottomAnchor, parentTransform, false, pos.y + mClipRange.y - mClipRange.w * 0.5f);
        float tt = Side(topAnchor, parentTransform, false, pos.y + mClipRange.y + mClipRange.w * 0.5f);
        // scrolling moves the panel one way and its clip offset the other; the anchored region stays where its anchors are
        var region = new Vector4((lt + rt) * 0.5f - pos.x - mClipOffset.x, (bt + tt) * 0.5f - pos.y - mClipOffset.y, rt - lt, tt - bt);
        region.z = Mathf.Max(2f, region.z);
        region.w = Mathf.Max(2f, region.w);
        baseClipRegion = region;
    }

    float Side(AnchorPoint a, Transform? parentTransform, bool horizontal, float current)
    {
        if (!a.target) return current;
        var sides = a.GetSides(parentTransform);
        if (sides != null)
            return horizontal
                ? Mathf.LerpUnclamped(sides[0].x, sides[2].x, a.relative) + a.absolute
                : Mathf.LerpUnclamped(sides[3].y, sides[1].y, a.relative) + a.absolute;
        var lp = GetLocalPos(a, parentTransform);
        return (horizontal ? lp.x : lp.y) + a.absolute;
    }

    void InvalidateClipping()
    {
        foreach (var w in widgets) w.Invalidate(false);
    }

    /// <summary>A direct child was added, removed or moved away.</summary>
    protected virtual void OnTransformChildrenChanged()
    {
    }

    void DetectChildrenChange()
    {
        var t = cachedTransform;
        int n = t.childCount;
        bool changed = !mChildrenKnown || n != mKnownChildren.Count;
        for (int i = 0; !changed && i < n; i++) changed = !ReferenceEquals(t.GetChild(i), mKnownChildren[i]);
        if (!changed) return;
        bool notify = mChildrenKnown;
        mChildrenKnown = true;
        mKnownChildren.Clear();
        for (int i = 0; i < n; i++) mKnownChildren.Add(t.GetChild(i));
        if (notify) OnTransformChildrenChanged();
    }

    /// <summary>The first panel to run in a frame orders every panel's draw calls into consecutive render queues.</summary>
    protected override void LateUpdate()
    {
        var state = WidgetsRuntime.Current;
        int frame = Time.frameCount;
        if (state.LastOrderingFrame == frame) return;
        state.LastOrderingFrame = frame;
        OrderAllPanels(state);
    }

    static void OrderAllPanels(WidgetsRuntime state)
    {
        var panels = state.Panels;
        if (state.PanelsNeedSorting)
        {
            state.PanelsNeedSorting = false;
            panels.Sort(panelsByDepth);
        }
        for (int i = 0; i < panels.Count; i++) panels[i].UpdateSelf();

        int queue = FirstQueue;
        int sortOrder = 0;
        for (int i = 0; i < panels.Count; i++)
        {
            var p = panels[i];
            switch (p.renderQueue)
            {
                case RenderQueue.Automatic:
                    p.startingRenderQueue = queue;
                    sortOrder += p.UpdateDrawCalls(sortOrder + i);
                    queue += p.drawCalls.Count + p.extraDrawcallCount;
                    break;
                case RenderQueue.StartAt:
                    p.UpdateDrawCalls(i);
                    if (p.drawCalls.Count != 0) queue = System.Math.Max(queue, p.startingRenderQueue + p.drawCalls.Count);
                    break;
                default:
                    p.UpdateDrawCalls(i);
                    if (p.drawCalls.Count != 0) queue = System.Math.Max(queue, p.startingRenderQueue + 1);
                    break;
            }
        }
    }

    /// <summary>Brings widgets and draw calls up to date: refills what changed, rebuilds batches when they changed.</summary>
    protected virtual void UpdateSelf()
    {
        DetectChildrenChange();
        int frame = Time.frameCount;
        worldToLocal = cachedTransform.worldToLocalMatrix;

        if (mLayer != cachedGameObject.layer)
        {
            mLayer = cachedGameObject.layer;
            mRebuild = true;
        }

        if (mSortWidgets) SortWidgets();
        UpdateWidgets(frame);

        if (mRebuild)
        {
            mRebuild = false;
            FillAllDrawCalls();
        }
        else
        {
            for (int i = 0; i < drawCalls.Count;)
            {
                var dc = drawCalls[i];
                if (dc.isDirty && !FillDrawCall(dc))
                {
                    UIDrawCall.Destroy(dc);
                    drawCalls.RemoveAt(i);
                    continue;
                }
                i++;
            }
        }
    }

    void UpdateWidgets(int frame)
    {
        mClipChain.Clear();
        for (var p = this; p != null; p = p.parentPanel)
            if (p.hasClipping) mClipChain.Add(p);
        bool clipped = mClipChain.Count != 0;
        for (int i = 0; i < widgets.Count; i++)
        {
            var w = widgets[i];
            if (!ReferenceEquals(w.panel, this) || !w.enabled) continue;
            w.UpdateTransform(worldToLocal, frame);
            // widgets wholly outside the clip region are not filled at all
            bool byPanel = !clipped || InsideClipChain(w);
            w.UpdateVisibility(w.CalculateFinalAlpha(frame) > 0.001f, byPanel);
            if (w.UpdateGeometry(frame))
            {
                if (mRebuild) continue;
                if (w.drawCall != null) w.drawCall.isDirty = true;
                else
                {
                    // the widget has vertices now but no draw call holds them yet
                    mRebuild = true;
                }
            }
        }
    }

    bool InsideClipChain(UIWidget w)
    {
        if (!w.enabled || !w.cachedGameObject.activeInHierarchy) return false;
        var c = w.worldCorners;
        foreach (var p in mClipChain)
            if (!p.Overlaps(c[0], c[1], c[2], c[3])) return false;
        return true;
    }

    /// <summary>Groups the widgets into draw calls again, reusing the panel's draw calls in order.</summary>
    void FillAllDrawCalls()
    {
        int used = 0;
        UIDrawCall? dc = null;
        Material? mat = null;
        Texture? tex = null;
        Shader? sdr = null;
        int count = 0;
        for (int i = 0; i < widgets.Count; i++)
        {
            var w = widgets[i];
            w.drawCall = null;
            if (!w.enabled || !ReferenceEquals(w.panel, this) || !w.geometry.hasVertices) continue;
            var wm = w.material;
            var wt = w.mainTexture;
            var ws = w.shader;
            if (dc == null || !ReferenceEquals(mat, wm) || !ReferenceEquals(tex, wt) || !ReferenceEquals(sdr, ws))
            {
                if (dc != null) Finish(dc, count);
                mat = wm;
                tex = wt;
                sdr = ws;
                count = 0;
                if (used < drawCalls.Count)
                {
                    dc = drawCalls[used];
                    dc.baseMaterial = mat;
                    dc.mainTexture = tex;
                    dc.shader = sdr;
                }
                else
                {
                    dc = UIDrawCall.Create(this, mat, tex, sdr);
                    drawCalls.Add(dc);
                }
                used++;
                dc.verts.Clear();
                dc.uvs.Clear();
                dc.cols.Clear();
                dc.depthStart = w.depth;
                dc.depthEnd = w.depth;
            }
            AppendWidget(dc, w);
            dc.depthEnd = w.depth;
            count++;
        }
        if (dc != null) Finish(dc, count);
        while (drawCalls.Count > used)
        {
            UIDrawCall.Destroy(drawCalls[^1]);
            drawCalls.RemoveAt(drawCalls.Count - 1);
        }
    }

    static void AppendWidget(UIDrawCall dc, UIWidget w)
    {
        int offset = dc.verts.Count;
        w.geometry.WriteToBuffers(dc.verts, dc.uvs, dc.cols);
        if (dc.verts.Count == offset) return;
        w.drawCall = dc;
    }

    void Finish(UIDrawCall dc, int count)
    {
        dc.manager = this;
        // cameras pick draw calls by their object's layer, which follows the panel's
        if (dc.gameObject.layer != mLayer) dc.gameObject.layer = mLayer;
        dc.clipping = mClipChain.Count != 0 ? UIDrawCall.Clipping.SoftClip : UIDrawCall.Clipping.None;
        dc.UpdateGeometry(count);
    }

    /// <summary>Refills one draw call from the widgets it holds; false when none of them has vertices any more.</summary>
    bool FillDrawCall(UIDrawCall dc)
    {
        dc.verts.Clear();
        dc.uvs.Clear();
        dc.cols.Clear();
        int count = 0;
        for (int i = 0; i < widgets.Count; i++)
        {
            var w = widgets[i];
            if (!ReferenceEquals(w.drawCall, dc)) continue;
            if (!w.geometry.hasVertices)
            {
                w.drawCall = null;
                continue;
            }
            w.geometry.WriteToBuffers(dc.verts, dc.uvs, dc.cols);
            count++;
        }
        if (dc.verts.Count == 0)
        {
            dc.isDirty = false;
            return false;
        }
        Finish(dc, count);
        return true;
    }

    /// <summary>
    /// Places the draw calls where the panel is and gives them their render queues (one each from the starting queue;
    /// all the same in explicit mode), clip region, and with sorting order on, sorting order and layer. Answers how
    /// many sorting orders the panel used beyond those handed to it (none here).
    /// </summary>
    public virtual int UpdateDrawCalls(int sortOrder)
    {
        var trans = cachedTransform;
        var pos = trans.position;
        var rot = trans.rotation;
        var scale = trans.lossyScale;
        var range = drawCallClipRange;
        var soft = mClipSoftness;
        for (int k = 0; k < drawCalls.Count; k++)
        {
            var dc = drawCalls[k];
            var dt = dc.cachedTransform;
            dt.position = pos;
            dt.rotation = rot;
            dt.localScale = scale;
            dc.SetClipping(range, soft);
            dc.renderQueue = renderQueue == RenderQueue.Explicit ? startingRenderQueue : startingRenderQueue + k;
            if (useSortingOrder)
            {
                dc.sortingOrder = mSortingOrder != 0 ? mSortingOrder : renderQueue == RenderQueue.Automatic ? sortOrder : 0;
                dc.sortingLayerName = mSortingLayerName;
            }
            else
            {
                dc.sortingOrder = 0;
                dc.sortingLayerName = null;
            }
        }
        return 0;
    }
}
