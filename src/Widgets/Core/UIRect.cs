using Engine;

namespace Widgets;

/// <summary>
/// Base of widgets and panels: a rectangle that can anchor each of its four sides to a side of another rectangle,
/// an object or a camera's view, with an offset in pixels, and that has an alpha its children multiply with.
/// </summary>
public abstract class UIRect : MonoBehaviour
{
    /// <summary>One anchored side: a point between the target's two opposite sides (relative 0..1) plus pixels.</summary>
    [Serializable]
    public class AnchorPoint
    {
        public Transform? target;
        public float relative;
        public int absolute;

        [NonSerialized] public UIRect? rect;
        [NonSerialized] public Camera? targetCam;

        public AnchorPoint()
        {
        }

        public AnchorPoint(float relative) => this.relative = relative;

        public void Set(float relative, float absolute)
        {
            this.relative = relative;
            this.absolute = Mathf.FloorToInt(absolute + 0.5f);
        }

        public void Set(Transform? target, float relative, float absolute)
        {
            this.target = target;
            Set(relative, absolute);
        }

        /// <summary>Keeps a horizontal position given in the parent's space, relative to the target's sides.</summary>
        public void SetHorizontal(Transform? parent, float localPos)
        {
            var sides = GetSides(parent);
            if (sides != null) absolute = Mathf.FloorToInt(localPos - Mathf.LerpUnclamped(sides[0].x, sides[2].x, relative) + 0.5f);
            else if (target) absolute = Mathf.FloorToInt(localPos - LocalPosition(parent).x + 0.5f);
        }

        /// <summary>Keeps a vertical position given in the parent's space, relative to the target's sides.</summary>
        public void SetVertical(Transform? parent, float localPos)
        {
            var sides = GetSides(parent);
            if (sides != null) absolute = Mathf.FloorToInt(localPos - Mathf.LerpUnclamped(sides[3].y, sides[1].y, relative) + 0.5f);
            else if (target) absolute = Mathf.FloorToInt(localPos - LocalPosition(parent).y + 0.5f);
        }

        Vector3 LocalPosition(Transform? parent)
        {
            var world = target!.position;
            return parent != null ? parent.InverseTransformPoint(world) : world;
        }

        /// <summary>Picks whichever of the target's near side, centre or far side is closest, keeping the position.</summary>
        public void SetToNearest(float abs0, float abs1, float abs2) => SetToNearest(0f, 0.5f, 1f, abs0, abs1, abs2);

        public void SetToNearest(float rel0, float rel1, float rel2, float abs0, float abs1, float abs2)
        {
            float a0 = Mathf.Abs(abs0), a1 = Mathf.Abs(abs1), a2 = Mathf.Abs(abs2);
            if (a0 < a1 && a0 < a2) Set(rel0, abs0);
            else if (a1 < a0 && a1 < a2) Set(rel1, abs1);
            else Set(rel2, abs2);
        }

        /// <summary>The target's four side centres in relativeTo's space, or null when the target is a plain object.</summary>
        public Vector3[]? GetSides(Transform? relativeTo)
        {
            if (target is null || !target) return null;
            if (rect != null && rect) return rect.GetSides(relativeTo);
            var cam = targetCam != null && targetCam ? targetCam : target.GetComponent<Camera>();
            if (cam != null && cam) return WidgetTools.GetSides(cam, relativeTo);
            return null;
        }
    }

    /// <summary>When anchors are worked out: once when enabled, every frame, or once at start.</summary>
    public enum AnchorUpdate
    {
        OnEnable,
        OnUpdate,
        OnStart,
    }

    public AnchorPoint leftAnchor = new(0f);
    public AnchorPoint rightAnchor = new(1f);
    public AnchorPoint bottomAnchor = new(0f);
    public AnchorPoint topAnchor = new(1f);
    public AnchorUpdate updateAnchors = AnchorUpdate.OnUpdate;

    [NonSerialized] protected UIRect? mParent;
    [NonSerialized] protected bool mChanged = true;
    [NonSerialized] protected bool mParentFound;
    [NonSerialized] protected float mFinalAlpha;

    Transform? mTrans;
    GameObject? mGo;
    Transform? mParentTransform;
    UIRoot? mRoot;
    bool mRootSet;
    Camera? mCam;
    bool mUpdateAnchors = true;
    int mUpdateFrame = -1;
    bool mAnchorsCached;
    bool mStarted;
    readonly List<UIRect> mChildren = new();

    protected static readonly Vector3[] mSides = new Vector3[4];

    public GameObject cachedGameObject => mGo ??= gameObject;

    public Transform cachedTransform => mTrans ??= transform;

    /// <summary>The camera that draws this rectangle's layer, which anchors to screen sides use.</summary>
    public Camera? anchorCamera
    {
        get
        {
            if (mCam is null || !mCam || !mCam.isActiveAndEnabled) mCam = WidgetTools.FindCameraForLayer(cachedGameObject.layer);
            return mCam;
        }
    }

    public bool isFullyAnchored => leftAnchor.target && rightAnchor.target && topAnchor.target && bottomAnchor.target;

    public virtual bool isAnchoredHorizontally => leftAnchor.target || rightAnchor.target;

    public virtual bool isAnchoredVertically => bottomAnchor.target || topAnchor.target;

    public virtual bool canBeAnchored => true;

    /// <summary>The nearest rectangle above this one.</summary>
    public UIRect? parent
    {
        get
        {
            if (!mParentFound)
            {
                mParentFound = true;
                var p = cachedTransform.parent;
                mParent = p != null ? p.GetComponentInParent<UIRect>() : null;
            }
            return mParent;
        }
    }

    public UIRoot? root
    {
        get
        {
            if (parent != null) return mParent!.root;
            if (!mRootSet)
            {
                mRootSet = true;
                mRoot = cachedTransform.GetComponentInParent<UIRoot>();
            }
            return mRoot;
        }
    }

    public bool isAnchored => (leftAnchor.target || rightAnchor.target || topAnchor.target || bottomAnchor.target) && canBeAnchored;

    public abstract float alpha { get; set; }

    /// <summary>Own alpha times every rectangle's above it, worked out at most once a frame.</summary>
    public float finalAlpha => CalculateFinalAlpha(Time.frameCount);

    public abstract float CalculateFinalAlpha(int frameID);

    /// <summary>Corners in the rectangle's own space: bottom left, top left, top right, bottom right.</summary>
    public abstract Vector3[] localCorners { get; }

    /// <summary>Corners in world space: bottom left, top left, top right, bottom right.</summary>
    public abstract Vector3[] worldCorners { get; }

    /// <summary>
    /// The centres of the left, top, right and bottom sides, in relativeTo's space (world space without it). The array
    /// is shared and overwritten by the next call.
    /// </summary>
    public virtual Vector3[] GetSides(Transform? relativeTo)
    {
        var cam = anchorCamera;
        if (cam != null) return WidgetTools.GetSides(cam, relativeTo);
        var pos = cachedTransform.position;
        for (int i = 0; i < 4; i++) mSides[i] = relativeTo != null ? relativeTo.InverseTransformPoint(pos) : pos;
        return mSides;
    }

    /// <summary>Marks the rectangle as changed so it is redrawn, and its children with it when asked.</summary>
    public virtual void Invalidate(bool includeChildren)
    {
        mChanged = true;
        if (includeChildren)
            foreach (var child in mChildren)
                child.Invalidate(true);
    }

    /// <summary>Works the anchors out now (again).</summary>
    public void UpdateAnchors()
    {
        if (isAnchored && updateAnchors != AnchorUpdate.OnStart) OnAnchor();
    }

    /// <summary>Anchors every side to the target with no offset from its sides.</summary>
    public void SetAnchor(Transform? t)
    {
        leftAnchor.target = t;
        rightAnchor.target = t;
        topAnchor.target = t;
        bottomAnchor.target = t;
        ResetAnchors();
        UpdateAnchors();
    }

    public void SetAnchor(GameObject? go) => SetAnchor(go != null ? go.transform : null);

    public void SetAnchor(GameObject? go, int left, int bottom, int right, int top)
    {
        var t = go != null ? go.transform : null;
        leftAnchor.Set(t, 0f, left);
        rightAnchor.Set(t, 1f, right);
        bottomAnchor.Set(t, 0f, bottom);
        topAnchor.Set(t, 1f, top);
        ResetAnchors();
        UpdateAnchors();
    }

    /// <summary>Finds again what each anchor's target is: a rectangle, a camera or a plain object.</summary>
    public void ResetAnchors()
    {
        mAnchorsCached = true;
        foreach (var a in (ReadOnlySpan<AnchorPoint>)[leftAnchor, bottomAnchor, rightAnchor, topAnchor])
        {
            a.rect = a.target ? a.target!.GetComponent<UIRect>() : null;
            a.targetCam = a.target ? a.target!.GetComponent<Camera>() : null;
        }
        mUpdateAnchors = true;
    }

    /// <summary>The anchor's target position in the parent's space, for a target that reports no sides.</summary>
    protected Vector3 GetLocalPos(AnchorPoint ac, Transform? trans)
    {
        if (ac.target is null || !ac.target) return Vector3.zero;
        var world = ac.target.position;
        return trans != null ? trans.InverseTransformPoint(world) : world;
    }

    protected override void OnEnable()
    {
        if (updateAnchors == AnchorUpdate.OnEnable)
        {
            mAnchorsCached = false;
            mUpdateAnchors = true;
        }
        if (mStarted) OnInit();
        mUpdateFrame = -1;
    }

    /// <summary>Called when the rectangle is enabled after its start, and once at start.</summary>
    protected virtual void OnInit()
    {
        mChanged = true;
        mRootSet = false;
        mParentFound = false;
        if (parent != null) mParent!.mChildren.Add(this);
        mParentTransform = cachedTransform.parent;
    }

    protected override void OnDisable()
    {
        if (mParent != null) mParent.mChildren.Remove(this);
        mParent = null;
        mRoot = null;
        mRootSet = false;
        mParentFound = false;
    }

    protected override void Awake()
    {
        mStarted = false;
        mGo = gameObject;
        mTrans = transform;
    }

    protected override void Start()
    {
        mStarted = true;
        OnInit();
        OnStart();
    }

    protected override void Update()
    {
        if (!mAnchorsCached) ResetAnchors();
        int frame = Time.frameCount;
        if (mUpdateFrame == frame) return;
        if (!ReferenceEquals(cachedTransform.parent, mParentTransform)) ParentHasChanged();
        UpdateAnchorsInternal(frame);
        OnUpdate();
    }

    /// <summary>Runs the anchors due this frame, after those of the rectangles they anchor to.</summary>
    protected void UpdateAnchorsInternal(int frame)
    {
        mUpdateFrame = frame;
        // the targets go first so this rectangle sees where they are this frame
        UpdateTarget(leftAnchor, frame);
        UpdateTarget(bottomAnchor, frame);
        UpdateTarget(rightAnchor, frame);
        UpdateTarget(topAnchor, frame);
        if (!isAnchored) return;
        if (updateAnchors == AnchorUpdate.OnUpdate || mUpdateAnchors)
        {
            mUpdateAnchors = false;
            OnAnchor();
        }
    }

    static void UpdateTarget(AnchorPoint a, int frame)
    {
        if (a.rect is not null && a.rect && a.rect.mUpdateFrame != frame) a.rect.Update();
    }

    /// <summary>The rectangle's object moved to another parent: find the rectangles and panel above it again.</summary>
    public virtual void ParentHasChanged()
    {
        mParentTransform = cachedTransform.parent;
        if (mParent != null) mParent.mChildren.Remove(this);
        mParentFound = false;
        mRootSet = false;
        if (parent != null) mParent!.mChildren.Add(this);
    }

    /// <summary>Places the rectangle by its anchors.</summary>
    protected abstract void OnAnchor();

    /// <summary>Runs once, when the rectangle starts.</summary>
    protected virtual void OnStart()
    {
    }

    /// <summary>Runs every frame after the anchors.</summary>
    protected virtual void OnUpdate()
    {
    }
}
