/*
 * Gives a rectangle a size, pivot, depth and colour, and turns them into vertices that a panel can
 * batch. Property setters only change fields and raise flags: mChanged asks for a refill, mMoved
 * for re-placing the vertices already filled, and drawCall.isDirty for a rebuilt batch. The work
 * happens in UpdateGeometry, which needs UpdateTransform and UpdateVisibility to have run first so
 * that the matrix and visibility flags are current. Membership of a panel follows the object's
 * life: OnInit, OnUpdate and ParentHasChanged join one through CreatePanel, while disabling or
 * destroying the widget leaves it. OnAnchor sets position and size from the anchor targets and
 * raises the same flags.
 */
using Engine;

namespace Widgets;

/// <summary>
/// Something a panel draws: a rectangle of a size around a pivot, at a depth among its panel's widgets, with a colour.
/// It fills its geometry (four vertices a quad, in its own space) only when it has changed; its panel batches it.
/// </summary>
public class UIWidget : UIRect
{
    public enum Pivot
    {
        TopLeft,
        Top,
        TopRight,
        Left,
        Center,
        Right,
        BottomLeft,
        Bottom,
        BottomRight,
    }

    /// <summary>Which side of the size follows the other when the aspect ratio is kept.</summary>
    public enum AspectRatioSource
    {
        Free = 0,
        /// <summary>
        /// Width leads: at ratio 2 a width of 200 gives a height of 100, and the height setter does
        /// nothing.
        /// </summary>
        BasedOnWidth = 1,
        /// <summary>
        /// Height leads: at ratio 2 a height of 100 gives a width of 200, and the width setter does
        /// nothing.
        /// </summary>
        BasedOnHeight = 2,
    }

    /// <summary>
    /// Invoked after the new size is stored, the collider resized and the widget marked as changed,
    /// so a handler reads the final size.
    /// </summary>
    public delegate void OnDimensionsChanged();

    /// <summary>Runs after the widget filled its geometry; bufferOffset is where its vertices start in the buffers.</summary>
    public delegate void OnPostFillCallback(UIWidget widget, int bufferOffset, List<Vector3> verts, List<Vector2> uvs, List<Color> cols);

    [SerializeField] protected Color mColor = Color.white;
    [SerializeField] protected Pivot mPivot = Pivot.Center;
    [SerializeField] protected int mWidth = 100;
    [SerializeField] protected int mHeight = 100;
    [SerializeField] protected int mDepth;

    [NonSerialized] public OnDimensionsChanged? onChange;
    [NonSerialized] public OnPostFillCallback? onPostFill;

    /// <summary>Keeps a box collider on the object the size of the widget, for the event system's rays.</summary>
    public bool autoResizeBoxCollider;
    public AspectRatioSource keepAspectRatio = AspectRatioSource.Free;
    /// <summary>
    /// Width divided by height. While the ratio is Free, SetDimensions overwrites it with the shape
    /// just set, so switching to a kept ratio carries on from that shape.
    /// </summary>
    public float aspectRatio = 1f;
    /// <summary>
    /// When false, UpdateGeometry neither clears the lists nor calls OnFill, so vertices already
    /// there stay and are still transformed into the panel's space.
    /// </summary>
    public bool fillGeometry = true;

    [NonSerialized] public UIPanel? panel;
    /// <summary>
    /// This class only marks it dirty or clears it; while it is null, a change is remembered in
    /// mChanged alone.
    /// </summary>
    [NonSerialized] public UIDrawCall? drawCall;
    [NonSerialized] public readonly UIGeometry geometry = new();

    /// <summary>
    /// Both visibility flags start true, so a widget can be filled before the first
    /// UpdateVisibility call.
    /// </summary>
    [NonSerialized] protected bool mIsVisibleByAlpha = true;
    [NonSerialized] protected bool mIsVisibleByPanel = true;
    [NonSerialized] protected float mLastAlpha;
    [NonSerialized] protected bool mMoved;
    /// <summary>
    /// Takes the widget's own space to the panel's; meaningful only once mHasLocalToPanel is true.
    /// </summary>
    [NonSerialized] protected Matrix4x4 mLocalToPanel;
    /// <summary>
    /// One buffer serves both localCorners and worldCorners, so reading either overwrites what the
    /// other returned. Copy out what must outlast the next read.
    /// </summary>
    [NonSerialized] protected readonly Vector3[] mCorners = new Vector3[4];

    /// <summary>
    /// The frame mFinalAlpha was worked out in; -1 forces the next read to work it out again.
    /// </summary>
    int mAlphaFrameID = -1;
    int mMatrixFrame = -1;
    bool mHasLocalToPanel;
    internal int sequence;

    public int width
    {
        get => mWidth;
        set
        {
            int min = minWidth;
            if (value < min) value = min;
            // The comparison follows the clamp, so asking for 1 when the width is already at a
            // minimum of 2 changes nothing.
            if (mWidth == value || keepAspectRatio == AspectRatioSource.BasedOnHeight) return;
            if (keepAspectRatio == AspectRatioSource.BasedOnWidth)
                SetDimensions(value, Mathf.RoundToInt(value / aspectRatio));
            else
                SetDimensions(value, mHeight);
        }
    }

    public int height
    {
        get => mHeight;
        set
        {
            int min = minHeight;
            if (value < min) value = min;
            if (mHeight == value || keepAspectRatio == AspectRatioSource.BasedOnWidth) return;
            if (keepAspectRatio == AspectRatioSource.BasedOnHeight)
                SetDimensions(Mathf.RoundToInt(value * aspectRatio), value);
            else
                SetDimensions(mWidth, value);
        }
    }

    public Color color
    {
        get => mColor;
        set
        {
            if (mColor == value) return;
            // Compared before mColor is overwritten. Children multiply by this alpha but not by
            // the other channels, so only an alpha change has to reach them.
            bool alphaChange = mColor.a != value.a;
            mColor = value;
            Invalidate(alphaChange);
        }
    }

    public override float alpha
    {
        get => mColor.a;
        set
        {
            if (mColor.a == value) return;
            mColor.a = value;
            Invalidate(true);
        }
    }

    /// <summary>
    /// Uses the same 0.001 alpha threshold as UpdateGeometry, so a widget too faint to be filled
    /// also counts as invisible.
    /// </summary>
    public bool isVisible => mIsVisibleByPanel && mIsVisibleByAlpha && finalAlpha > 0.001f && enabled && cachedGameObject.activeInHierarchy;

    public bool hasVertices => geometry.hasVertices;

    /// <summary>
    /// Leaves the transform alone, so the rectangle shifts around it: 100 wide, going from Center
    /// to Left moves the x range from -50..50 to 0..100.
    /// </summary>
    public Pivot rawPivot
    {
        get => mPivot;
        set
        {
            if (mPivot == value) return;
            mPivot = value;
            MarkAsChanged();
        }
    }

    /// <summary>Changing the pivot keeps the widget where it is on screen.</summary>
    public Pivot pivot
    {
        get => mPivot;
        set
        {
            if (mPivot == value) return;
            // The corner is read out of the array now because the second worldCorners read refills
            // that same array.
            var before = worldCorners[0];
            mPivot = value;
            var after = worldCorners[0];
            var t = cachedTransform;
            var pos = t.position;
            // The shift is made in world space, which under a rotated parent can alter the local
            // z, so the local value is kept here and put back below.
            float z = t.localPosition.z;
            // Moves the transform by as much as the corner jumped. For 100 wide and unscaled,
            // Center to Left takes the corner from -50 to 0 relative to the transform, so x
            // changes by -50.
            pos.x += before.x - after.x;
            pos.y += before.y - after.y;
            t.position = pos;
            pos = t.localPosition;
            pos.x = Mathf.Round(pos.x);
            pos.y = Mathf.Round(pos.y);
            pos.z = z;
            t.localPosition = pos;
            MarkAsChanged();
        }
    }

    public int depth
    {
        get => mDepth;
        set
        {
            if (mDepth == value) return;
            mDepth = value;
            // The panel is told after mDepth is stored, so it reads the new depth.
            if (panel != null) panel.WidgetDepthChanged(this);
        }
    }

    /// <summary>Where the event system ranks the widget: by its panel's depth first, then its own.</summary>
    public int raycastDepth => panel != null ? mDepth + panel.depth * 1000 : mDepth;

    /// <summary>The pivot as a fraction of the size: (0, 0) bottom left to (1, 1) top right.</summary>
    public Vector2 pivotOffset => PivotOffset(mPivot);

    /// <summary>
    /// BottomRight is served by the default arm, so a value added to Pivot would get the bottom
    /// right offset until it has an arm of its own.
    /// </summary>
    public static Vector2 PivotOffset(Pivot pv) => pv switch
    {
        Pivot.TopLeft => new Vector2(0f, 1f),
        Pivot.Top => new Vector2(0.5f, 1f),
        Pivot.TopRight => new Vector2(1f, 1f),
        Pivot.Left => new Vector2(0f, 0.5f),
        Pivot.Center => new Vector2(0.5f, 0.5f),
        Pivot.Right => new Vector2(1f, 0.5f),
        Pivot.BottomLeft => new Vector2(0f, 0f),
        Pivot.Bottom => new Vector2(0.5f, 0f),
        _ => new Vector2(1f, 0f),
    };

    public Vector2 localSize => new(mWidth, mHeight);

    /// <summary>
    /// The width and height setters, SetRect and OnAnchor apply these minimums; SetDimensions
    /// stores the sizes it is given.
    /// </summary>
    public virtual int minWidth => 2;
    public virtual int minHeight => 2;

    /// <summary>Border in pixels (left, bottom, right, top) that sliced drawing keeps unscaled.</summary>
    public virtual Vector4 border
    {
        get => Vector4.zero;
        set { }
    }

    /// <summary>The rectangle the widget draws in (x0, y0, x1, y1), in its own space.</summary>
    public virtual Vector4 drawingDimensions
    {
        get
        {
            var offset = pivotOffset;
            float x0 = -offset.x * mWidth;
            float y0 = -offset.y * mHeight;
            // A size of 100 by 40 with a centred pivot gives (-50, -20, 50, 20). For a zero size
            // the product with the negated offset can be negative zero, which the check turns into
            // plain 0.
            return new Vector4(mWidth == 0 ? 0 : x0, mHeight == 0 ? 0 : y0, x0 + mWidth, y0 + mHeight);
        }
    }

    public override Vector3[] localCorners
    {
        get
        {
            var offset = pivotOffset;
            float x0 = -offset.x * mWidth;
            float y0 = -offset.y * mHeight;
            float x1 = x0 + mWidth;
            float y1 = y0 + mHeight;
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
            var offset = pivotOffset;
            float x0 = -offset.x * mWidth;
            float y0 = -offset.y * mHeight;
            float x1 = x0 + mWidth;
            float y1 = y0 + mHeight;
            var t = cachedTransform;
            mCorners[0] = t.TransformPoint(x0, y0, 0f);
            mCorners[1] = t.TransformPoint(x0, y1, 0f);
            mCorners[2] = t.TransformPoint(x1, y1, 0f);
            mCorners[3] = t.TransformPoint(x1, y0, 0f);
            return mCorners;
        }
    }

    /// <summary>The vertex colour: the widget's colour with the final alpha.</summary>
    protected Color drawingColor
    {
        get
        {
            var c = mColor;
            c.a = finalAlpha;
            return c;
        }
    }

    /// <summary>
    /// Reports the widget's own sides instead of a camera's, which is how other rectangles anchor
    /// to it. The array is static and shared between rectangles, so use the result before the next
    /// GetSides call.
    /// </summary>
    public override Vector3[] GetSides(Transform? relativeTo)
    {
        var offset = pivotOffset;
        float x0 = -offset.x * mWidth;
        float y0 = -offset.y * mHeight;
        float x1 = x0 + mWidth;
        float y1 = y0 + mHeight;
        float cx = (x0 + x1) * 0.5f;
        float cy = (y0 + y1) * 0.5f;
        var t = cachedTransform;
        mSides[0] = t.TransformPoint(x0, cy, 0f);
        mSides[1] = t.TransformPoint(cx, y1, 0f);
        mSides[2] = t.TransformPoint(x1, cy, 0f);
        mSides[3] = t.TransformPoint(cx, y0, 0f);
        if (relativeTo != null)
            for (int i = 0; i < 4; i++) mSides[i] = relativeTo.InverseTransformPoint(mSides[i]);
        return mSides;
    }

    /// <summary>
    /// With no material here, mainTexture and shader read as null too, and the three setters throw;
    /// a subclass that draws with one overrides them.
    /// </summary>
    public virtual Material? material
    {
        get => null;
        set => throw new NotSupportedException(GetType().Name + " has no material to set");
    }

    public virtual Texture? mainTexture
    {
        get => material?.mainTexture;
        set => throw new NotSupportedException(GetType().Name + " has no main texture to set");
    }

    public virtual Shader? shader
    {
        get => material?.shader;
        set => throw new NotSupportedException(GetType().Name + " has no shader to set");
    }

    /// <summary>Changes the size (both sides), keeping the pivot where it is.</summary>
    public void SetDimensions(int w, int h)
    {
        if (mWidth == w && mHeight == h) return;
        mWidth = w;
        mHeight = h;
        // The leading side overrides the other argument: BasedOnWidth at ratio 2 turns a request
        // for 200 by 50 into 200 by 100.
        if (keepAspectRatio == AspectRatioSource.BasedOnWidth) mHeight = Mathf.RoundToInt(mWidth / aspectRatio);
        else if (keepAspectRatio == AspectRatioSource.BasedOnHeight) mWidth = Mathf.RoundToInt(mHeight * aspectRatio);
        else if (keepAspectRatio == AspectRatioSource.Free && mHeight != 0) aspectRatio = mWidth / (float)mHeight;
        mMoved = true;
        if (autoResizeBoxCollider) ResizeCollider();
        MarkAsChanged();
        onChange?.Invoke();
    }

    /// <summary>Places and sizes the widget by a rectangle in its parent's space.</summary>
    public void SetRect(float x, float y, float w, float h)
    {
        var po = pivotOffset;
        // The transform sits at the pivot, not at the corner: x = 10 and w = 100 with a centred
        // pivot put it at 60.
        float fx = Mathf.Lerp(x, x + w, po.x);
        float fy = Mathf.Lerp(y, y + h, po.y);
        int finalWidth = Mathf.FloorToInt(w + 0.5f);
        int finalHeight = Mathf.FloorToInt(h + 0.5f);
        // Clearing the lowest bit makes the size even, 101 becoming 100, because a centred pivot
        // on a whole position would put the edges of an odd size on half pixels.
        if (po.x == 0.5f) finalWidth = (finalWidth >> 1) << 1;
        if (po.y == 0.5f) finalHeight = (finalHeight >> 1) << 1;
        var t = cachedTransform;
        var pos = t.localPosition;
        pos.x = Mathf.Floor(fx + 0.5f);
        pos.y = Mathf.Floor(fy + 0.5f);
        if (finalWidth < minWidth) finalWidth = minWidth;
        if (finalHeight < minHeight) finalHeight = minHeight;
        t.localPosition = pos;
        // Going through the setters lets a kept aspect ratio decide: the leading side sets both,
        // and the other assignment is ignored.
        width = finalWidth;
        height = finalHeight;
        // The anchor offsets are rewritten to match the new rectangle; otherwise the next OnAnchor
        // would move the widget back to its old place.
        if (isAnchored)
        {
            var parentTransform = t.parent;
            if (leftAnchor.target) leftAnchor.SetHorizontal(parentTransform, x);
            if (rightAnchor.target) rightAnchor.SetHorizontal(parentTransform, x + w);
            if (bottomAnchor.target) bottomAnchor.SetVertical(parentTransform, y);
            if (topAnchor.target) topAnchor.SetVertical(parentTransform, y + h);
        }
    }

    /// <summary>Sizes the object's box collider to the drawn rectangle.</summary>
    public void ResizeCollider()
    {
        var box = GetComponent<BoxCollider>();
        if (box == null) return;
        var d = drawingDimensions;
        // Only x and y follow the widget; the collider's own z centre and depth are kept.
        box.center = new Vector3((d.x + d.z) * 0.5f, (d.y + d.w) * 0.5f, box.center.z);
        box.size = new Vector3(d.z - d.x, d.w - d.y, box.size.z);
    }

    /// <summary>Rounds the position to whole pixels and the size to even numbers where the pivot is centred.</summary>
    public virtual void MakePixelPerfect()
    {
        var t = cachedTransform;
        var pos = t.localPosition;
        pos.z = Mathf.Round(pos.z);
        pos.x = Mathf.Round(pos.x);
        pos.y = Mathf.Round(pos.y);
        t.localPosition = pos;
        var ls = t.localScale;
        // Each axis collapses to 1 or -1, so a mirrored widget stays mirrored. This method touches
        // only the transform; width and height keep their values.
        t.localScale = new Vector3(Mathf.Sign(ls.x), Mathf.Sign(ls.y), 1f);
    }

    /// <summary>Asks for the geometry to be filled again and the draw call holding it rebuilt.</summary>
    public virtual void MarkAsChanged()
    {
        mChanged = true;
        // An inactive or disabled widget leaves the draw call alone, but mChanged stays set, so
        // the refill happens at the next UpdateGeometry.
        if (panel != null && enabled && cachedGameObject.activeInHierarchy && drawCall != null) drawCall.isDirty = true;
    }

    public override void Invalidate(bool includeChildren)
    {
        mChanged = true;
        // Drops this frame's cached alpha, so a change made after it was read still shows in the
        // same frame. The base call below passes the invalidation on to the children when asked.
        mAlphaFrameID = -1;
        if (panel != null && drawCall != null) drawCall.isDirty = true;
        base.Invalidate(includeChildren);
    }

    public override float CalculateFinalAlpha(int frameID)
    {
        if (mAlphaFrameID != frameID)
        {
            mAlphaFrameID = frameID;
            var p = parent;
            // Recurses up to the topmost rectangle: a parent's final alpha of 0.5 and an own alpha
            // of 0.8 give 0.4. The frame number lets siblings reuse the parent's result.
            mFinalAlpha = p != null ? p.CalculateFinalAlpha(frameID) * mColor.a : mColor.a;
        }
        return mFinalAlpha;
    }

    /// <summary>Finds (or makes) the panel that draws this widget and joins it.</summary>
    public UIPanel? CreatePanel()
    {
        if (panel == null && enabled && cachedGameObject.activeInHierarchy)
        {
            panel = UIPanel.Find(cachedTransform, true, cachedGameObject.layer);
            if (panel != null)
            {
                // The search may have made a panel above this widget, so the cached parent
                // rectangle has to be looked up again.
                mParentFound = false;
                panel.AddWidget(this);
                // The stored matrix belongs to the previous panel; dropping it makes the next
                // UpdateTransform take the new one.
                mHasLocalToPanel = false;
                MarkAsChanged();
            }
        }
        return panel;
    }

    /// <summary>
    /// Can be called with no panel, as OnInit, OnDisable and OnDestroy may do; then only drawCall
    /// is cleared.
    /// </summary>
    public void RemoveFromPanel()
    {
        if (panel != null)
        {
            // The widget's drawCall is still set during this call, so the panel can see which
            // batch held it; it is cleared afterwards.
            panel.RemoveWidget(this);
            panel = null;
        }
        drawCall = null;
    }

    public override void ParentHasChanged()
    {
        base.ParentHasChanged();
        if (panel != null)
        {
            var p = UIPanel.Find(cachedTransform, true, cachedGameObject.layer);
            // A move under the same panel keeps its membership; UpdateTransform picks up the new
            // position from the matrix.
            if (!ReferenceEquals(p, panel))
            {
                RemoveFromPanel();
                CreatePanel();
            }
        }
    }

    protected override void Awake()
    {
        base.Awake();
        mHasLocalToPanel = false;
    }

    protected override void OnInit()
    {
        base.OnInit();
        // CreatePanel acts only when panel is null, so the old membership has to end before a new
        // search.
        RemoveFromPanel();
        mMoved = true;
        CreatePanel();
    }

    protected override void OnStart()
    {
        if (autoResizeBoxCollider) ResizeCollider();
    }

    /// <summary>The per-frame update: a widget without a panel joins one.</summary>
    protected override void OnUpdate()
    {
        // Tried again each frame, so a widget that found no panel when it was enabled still joins
        // one later.
        if (panel == null) CreatePanel();
    }

    protected override void OnDisable()
    {
        // Leaves the panel while the parent links are intact; the base call then clears them.
        RemoveFromPanel();
        base.OnDisable();
    }

    /// <summary>The widget is going away: it leaves its panel.</summary>
    protected override void OnDestroy() => RemoveFromPanel();

    protected override void OnAnchor()
    {
        float lt, bt, rt, tt;
        var trans = cachedTransform;
        var parentTransform = trans.parent;
        var pos = trans.localPosition;
        var pvt = pivotOffset;

        // With one target for all four sides, its sides are fetched once rather than once per
        // anchor.
        if (leftAnchor.target == bottomAnchor.target && leftAnchor.target == rightAnchor.target && leftAnchor.target == topAnchor.target)
        {
            var sides = leftAnchor.GetSides(parentTransform);
            if (sides != null)
            {
                // With target sides at -100 and 100, relative 0 and absolute 10 give a left of
                // -90, and relative 1 with absolute -10 a right of 90: a width of 180 centred on
                // 0.
                lt = Mathf.LerpUnclamped(sides[0].x, sides[2].x, leftAnchor.relative) + leftAnchor.absolute;
                rt = Mathf.LerpUnclamped(sides[0].x, sides[2].x, rightAnchor.relative) + rightAnchor.absolute;
                bt = Mathf.LerpUnclamped(sides[3].y, sides[1].y, bottomAnchor.relative) + bottomAnchor.absolute;
                tt = Mathf.LerpUnclamped(sides[3].y, sides[1].y, topAnchor.relative) + topAnchor.absolute;
            }
            else
            {
                // A plain object is a single point, so the relative values play no part and only
                // the pixel offsets spread the sides.
                var lp = GetLocalPos(leftAnchor, parentTransform);
                lt = lp.x + leftAnchor.absolute;
                bt = lp.y + bottomAnchor.absolute;
                rt = lp.x + rightAnchor.absolute;
                tt = lp.y + topAnchor.absolute;
            }
        }
        else
        {
            // A side without a target passes its present place as the fallback, so anchoring just
            // the right side stretches the widget while its left edge stays.
            lt = Horizontal(leftAnchor, parentTransform, pos.x - pvt.x * mWidth);
            rt = Horizontal(rightAnchor, parentTransform, pos.x - pvt.x * mWidth + mWidth);
            bt = Vertical(bottomAnchor, parentTransform, pos.y - pvt.y * mHeight);
            tt = Vertical(topAnchor, parentTransform, pos.y - pvt.y * mHeight + mHeight);
        }

        // The pivot is placed between the computed sides: -90 and 90 with a centred pivot give 0.
        var newPos = new Vector3(Mathf.LerpUnclamped(lt, rt, pvt.x), Mathf.LerpUnclamped(bt, tt, pvt.y), pos.z);
        newPos.x = Mathf.Round(newPos.x);
        newPos.y = Mathf.Round(newPos.y);
        int w = Mathf.FloorToInt(rt - lt + 0.5f);
        int h = Mathf.FloorToInt(tt - bt + 0.5f);

        // The leading side keeps its anchored length and the other is derived from it; a ratio of
        // 0 is skipped, as it cannot be divided by.
        if (keepAspectRatio != AspectRatioSource.Free && aspectRatio != 0f)
        {
            if (keepAspectRatio == AspectRatioSource.BasedOnHeight) w = Mathf.RoundToInt(h * aspectRatio);
            else h = Mathf.RoundToInt(w / aspectRatio);
        }
        if (w < minWidth) w = minWidth;
        if (h < minHeight) h = minHeight;

        // The transform is written only for a real move, since with OnUpdate anchoring this runs
        // every frame.
        if (Vector3.SqrMagnitude(pos - newPos) > 0.001f)
        {
            trans.localPosition = newPos;
            mMoved = true;
        }
        if (w != mWidth || h != mHeight)
        {
            // The fields are written directly because the ratio and minimums are already applied;
            // unlike SetDimensions, this leaves aspectRatio as it was.
            mWidth = w;
            mHeight = h;
            if (autoResizeBoxCollider) ResizeCollider();
            mMoved = true;
            MarkAsChanged();
            onChange?.Invoke();
        }
    }

    float Horizontal(AnchorPoint a, Transform? parentTransform, float current)
    {
        if (!a.target) return current;
        var sides = a.GetSides(parentTransform);
        return sides != null
            ? Mathf.LerpUnclamped(sides[0].x, sides[2].x, a.relative) + a.absolute
            : GetLocalPos(a, parentTransform).x + a.absolute;
    }

    float Vertical(AnchorPoint a, Transform? parentTransform, float current)
    {
        if (!a.target) return current;
        var sides = a.GetSides(parentTransform);
        return sides != null
            ? Mathf.LerpUnclamped(sides[3].y, sides[1].y, a.relative) + a.absolute
            : GetLocalPos(a, parentTransform).y + a.absolute;
    }

    /// <summary>
    /// Fills the widget's geometry in its own space: four vertices a quad, with a texture coordinate and a colour each.
    /// The base widget draws nothing.
    /// </summary>
    public virtual void OnFill(List<Vector3> verts, List<Vector2> uvs, List<Color> cols)
    {
    }

    /// <summary>Whether the panel shows the widget (its clip region reaches it); a change refills it.</summary>
    internal void UpdateVisibility(bool visibleByAlpha, bool visibleByPanel)
    {
        if (mIsVisibleByAlpha != visibleByAlpha || mIsVisibleByPanel != visibleByPanel)
        {
            mChanged = true;
            mIsVisibleByAlpha = visibleByAlpha;
            mIsVisibleByPanel = visibleByPanel;
        }
    }

    /// <summary>Notes whether the widget moved relative to its panel since the last frame.</summary>
    internal void UpdateTransform(in Matrix4x4 panelWorldToLocal, int frame)
    {
        // Only the first call in a frame does the work; later ones return before the matrix is
        // built.
        if (mMatrixFrame == frame) return;
        // Applied right to left: the widget's space to world, then world to the panel's. Moving
        // the panel and widget together leaves the product the same, apart from rounding, so no
        // re-placing is needed.
        var m = panelWorldToLocal * cachedTransform.localToWorldMatrix;
        mMatrixFrame = frame;
        if (!mHasLocalToPanel || m != mLocalToPanel)
        {
            mLocalToPanel = m;
            mHasLocalToPanel = true;
            mMoved = true;
        }
    }

    /// <summary>Refills or re-places the geometry when due; true when what the panel must draw for it changed.</summary>
    internal bool UpdateGeometry(int frame)
    {
        float fa = CalculateFinalAlpha(frame);
        // The alpha is baked into the vertex colours, so a change in it, even one from a parent,
        // needs a refill and not just a new transform.
        if (mIsVisibleByAlpha && mLastAlpha != fa) mChanged = true;
        mLastAlpha = fa;

        if (mChanged)
        {
            mChanged = false;
            // A refill also applies the current matrix, so a pending move is covered by it.
            mMoved = false;
            if (mIsVisibleByAlpha && mIsVisibleByPanel && fa > 0.001f)
            {
                bool hadVertices = geometry.hasVertices;
                if (fillGeometry)
                {
                    geometry.Clear();
                    OnFill(geometry.verts, geometry.uvs, geometry.cols);
                }
                if (geometry.hasVertices)
                {
                    geometry.ApplyTransform(mLocalToPanel);
                    return true;
                }
                // A fill that produced nothing still counts as a change if there were vertices
                // before, since the panel has to drop the old ones.
                return hadVertices;
            }
            // The widget is now hidden: clearing its vertices is reported once, and later changes
            // while hidden return false because nothing is left to remove.
            if (geometry.hasVertices)
            {
                if (fillGeometry) geometry.Clear();
                return true;
            }
            return false;
        }
        // Moved but not changed: the filled vertices are kept and only transformed again, which
        // spares the OnFill call.
        if (mMoved && geometry.hasVertices)
        {
            mMoved = false;
            geometry.ApplyTransform(mLocalToPanel);
            return true;
        }
        mMoved = false;
        return false;
    }
}
