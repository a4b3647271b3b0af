using Engine;

namespace Widgets;

/// <summary>
/// Scrolls the content of a clipping panel: it sits on the panel's object, and drags (forwarded by
/// <see cref="UIDragScrollView"/>s below it) move the panel's object while its clip offset moves back by as much,
/// so the content slides under a region that stays put. A release keeps the drag's momentum, which dies down;
/// with <see cref="restrictWithinPanel"/> the content is pulled back inside the region, springing back with
/// <see cref="DragEffect.MomentumAndSpring"/>.
/// </summary>
public class UIScrollView : MonoBehaviour
{
    public enum Movement
    {
        Horizontal = 0,
        Vertical = 1,
        Unrestricted = 2,
        Custom = 3,
    }

    public enum DragEffect
    {
        None = 0,
        Momentum = 1,
        MomentumAndSpring = 2,
    }

    public delegate void OnDragNotification();

    public Movement movement = Movement.Horizontal;
    public DragEffect dragEffect = DragEffect.MomentumAndSpring;
    public bool restrictWithinPanel = true;

    /// <summary>Content that fits inside the region does not move.</summary>
    public bool disableDragIfFits;

    /// <summary>The content does not jump by the distance the finger travelled before the drag began.</summary>
    public bool smoothDragStart = true;

    /// <summary>Dragged past its edge, the content follows at half speed.</summary>
    public bool iOSDragEmulation = true;

    public float scrollWheelFactor = 0.25f;
    public float momentumAmount = 35f;
    public float dampenStrength = 9f;

    public UIProgressBar? horizontalScrollBar;
    public UIProgressBar? verticalScrollBar;

    /// <summary>The allowed directions when <see cref="movement"/> is Custom.</summary>
    public Vector2 customMovement = new(1f, 0f);

    /// <summary>Where <see cref="ResetPosition"/> puts the content: its corner that meets the region's.</summary>
    public UIWidget.Pivot contentPivot = UIWidget.Pivot.TopLeft;

    [NonSerialized] public OnDragNotification? onDragStarted;
    [NonSerialized] public OnDragNotification? onDragFinished;
    [NonSerialized] public OnDragNotification? onMomentumMove;
    [NonSerialized] public OnDragNotification? onStoppedMoving;

    /// <summary>Set by a <see cref="UICenterOnChild"/> below: releases and momentum centre a child instead of restricting.</summary>
    [NonSerialized] public UICenterOnChild? centerOnChild;

    [NonSerialized] protected Transform? mTrans;
    [NonSerialized] protected UIPanel? mPanel;
    [NonSerialized] protected Vector3 mPlaneNormal;
    [NonSerialized] protected Vector3 mLastPos;
    [NonSerialized] protected bool mPressed;
    [NonSerialized] protected Vector3 mMomentum;
    [NonSerialized] protected float mScroll;
    [NonSerialized] protected Bounds mBounds;
    [NonSerialized] protected bool mCalculatedBounds;
    [NonSerialized] protected bool mShouldMove;
    [NonSerialized] protected bool mIgnoreCallbacks;
    [NonSerialized] protected int mDragID = NoFinger;

    const int NoFinger = -10;
    [NonSerialized] protected Vector2 mDragStartOffset;
    [NonSerialized] protected bool mDragStarted;
    [NonSerialized] protected bool mMoving;

    /// <summary>The enabled scroll views.</summary>
    public static List<UIScrollView> list => LayoutState.Current.ScrollViews;

    public UIPanel? panel => mPanel;

    public bool isDragging => mPressed && mDragStarted;

    /// <summary>The content's box in the panel's space, measured once until <see cref="InvalidateBounds"/>.</summary>
    public virtual Bounds bounds
    {
        get
        {
            if (!mCalculatedBounds)
            {
                mCalculatedBounds = true;
                mTrans = transform;
                mBounds = WidgetMath.CalculateRelativeWidgetBounds(mTrans, mTrans);
            }
            return mBounds;
        }
    }

    public bool canMoveHorizontally => movement is Movement.Horizontal or Movement.Unrestricted ||
                                       (movement == Movement.Custom && customMovement.x != 0f);

    public bool canMoveVertically => movement is Movement.Vertical or Movement.Unrestricted ||
                                     (movement == Movement.Custom && customMovement.y != 0f);

    /// <summary>Whether the content is larger than the region on an axis it may move along.</summary>
    public virtual bool shouldMoveHorizontally
    {
        get
        {
            var size = bounds.size.x;
            if (mPanel != null && mPanel.clipping == UIDrawCall.Clipping.SoftClip) size += mPanel.clipSoftness.x * 2f;
            return mPanel != null && Mathf.RoundToInt(size - mPanel.width) > 0;
        }
    }

    public virtual bool shouldMoveVertically
    {
        get
        {
            var size = bounds.size.y;
            if (mPanel != null && mPanel.clipping == UIDrawCall.Clipping.SoftClip) size += mPanel.clipSoftness.y * 2f;
            return mPanel != null && Mathf.RoundToInt(size - mPanel.height) > 0;
        }
    }

    protected virtual bool shouldMove
    {
        get
        {
            if (!disableDragIfFits) return true;
            if (mPanel == null) mPanel = GetComponent<UIPanel>();
            if (mPanel == null) return false;
            return (canMoveHorizontally && shouldMoveHorizontally) || (canMoveVertically && shouldMoveVertically);
        }
    }

    /// <summary>The drag's speed that carries on after the release.</summary>
    public Vector3 currentMomentum
    {
        get => mMomentum;
        set
        {
            mMomentum = value;
            mShouldMove = true;
        }
    }

    /// <summary>Creation: the scroll view finds its panel, which must clip.</summary>
    protected override void Awake()
    {
        mTrans = transform;
        mPanel = GetComponent<UIPanel>();
        if (mPanel == null)
            Debug.LogWarning($"UIScrollView on '{name}' needs a UIPanel on the same object to scroll.");
        else if (mPanel.clipping == UIDrawCall.Clipping.None)
            mPanel.clipping = UIDrawCall.Clipping.ConstrainButDontClip;
    }

    protected override void OnEnable()
    {
        var views = LayoutState.Current.ScrollViews;
        if (!views.Contains(this)) views.Add(this);
    }

    protected override void Start()
    {
        if (mPanel != null) mPanel.onClipMove += OnClipMove;
        if (horizontalScrollBar != null) EventDelegate.Add(horizontalScrollBar.onChange, OnScrollBar);
        if (verticalScrollBar != null) EventDelegate.Add(verticalScrollBar.onChange, OnScrollBar);
        UpdateScrollbars(true);
    }

    // a scroll bar moved by the player places the content
    void OnScrollBar()
    {
        if (mIgnoreCallbacks) return;
        mIgnoreCallbacks = true;
        SetDragAmount(horizontalScrollBar != null ? horizontalScrollBar.value : 0f, verticalScrollBar != null ? verticalScrollBar.value : 0f, false);
        mIgnoreCallbacks = false;
    }

    protected override void OnDisable() => LayoutState.Current.ScrollViews.Remove(this);

    protected override void OnDestroy()
    {
        if (mPanel != null) mPanel.onClipMove -= OnClipMove;
    }

    void OnClipMove(UIPanel p)
    {
        if (!mIgnoreCallbacks && !mPressed && (horizontalScrollBar != null || verticalScrollBar != null)) UpdateScrollbars(false);
    }

    /// <summary>The content's box changed (items added, removed or resized); it is measured again when next needed.</summary>
    public void InvalidateBounds() => mCalculatedBounds = false;

    public bool RestrictWithinBounds(bool instant) => RestrictWithinBounds(instant, true, true);

    /// <summary>
    /// Pulls the content back inside the region on the axes given: at once when <paramref name="instant"/> or
    /// without a spring effect (momentum along a corrected axis stops), else by a spring. True when it had to move.
    /// </summary>
    public virtual bool RestrictWithinBounds(bool instant, bool horizontal, bool vertical)
    {
        if (mPanel == null) return false;
        var b = bounds;
        var constraint = WidgetMath.CalculateConstrainOffset(mPanel, b.min, b.max);
        if (!horizontal) constraint.x = 0f;
        if (!vertical) constraint.y = 0f;
        if (constraint.sqrMagnitude <= 0.1f) return false;

        if (!instant && dragEffect == DragEffect.MomentumAndSpring)
        {
            var pos = mTrans!.localPosition + constraint;
            pos.x = Mathf.Round(pos.x);
            pos.y = Mathf.Round(pos.y);
            SpringPanel.Begin(mPanel.gameObject, pos, 8f);
        }
        else
        {
            MoveRelative(constraint);
            if (Mathf.Abs(constraint.x) > 0.01f) mMomentum.x = 0f;
            if (Mathf.Abs(constraint.y) > 0.01f) mMomentum.y = 0f;
            if (Mathf.Abs(constraint.z) > 0.01f) mMomentum.z = 0f;
            mScroll = 0f;
        }
        return true;
    }

    public void DisableSpring()
    {
        var sp = GetComponent<SpringPanel>();
        if (sp != null) sp.enabled = false;
    }

    /// <summary>Moves the content by an offset in the panel's space; the region stays where it is on screen.</summary>
    public virtual void MoveRelative(Vector3 relative)
    {
        if (mPanel == null) return;
        var ignoring = mIgnoreCallbacks;
        mIgnoreCallbacks = true;
        var moved = SpringPanel.Shift(mPanel, relative);
        mIgnoreCallbacks = ignoring;
        if (moved) UpdateScrollbars(false);
    }

    /// <summary>Moves the content by an offset in world space.</summary>
    public void MoveAbsolute(Vector3 absolute)
    {
        var a = mTrans!.InverseTransformPoint(absolute);
        var b = mTrans.InverseTransformPoint(Vector3.zero);
        MoveRelative(a - b);
    }

    /// <summary>
    /// Places the content so that the fractions (x from left to right, y from top to bottom) of its overhang lie
    /// to the left of and above the region (the scroll bars' values).
    /// </summary>
    public virtual void SetDragAmount(float x, float y, bool updateScrollbars)
    {
        if (mPanel == null) return;
        DisableSpring();
        var b = bounds;
        if (b.min.x == b.max.x || b.min.y == b.max.y) return;
        var clip = mPanel.finalClipRegion;
        float hx = clip.z * 0.5f, hy = clip.w * 0.5f;
        float left = b.min.x + hx, right = b.max.x - hx, bottom = b.min.y + hy, top = b.max.y - hy;
        // where the region's centre must be, in the panel's space
        var cx = Mathf.Lerp(left, right, x);
        var cy = Mathf.Lerp(top, bottom, y);
        var move = Vector3.zero;
        if (canMoveHorizontally) move.x = clip.x - cx;
        if (canMoveVertically) move.y = clip.y - cy;
        var ignoring = mIgnoreCallbacks;
        if (!updateScrollbars) mIgnoreCallbacks = true;
        MoveRelative(move);
        mIgnoreCallbacks = ignoring;
    }

    /// <summary>Puts the content back at its <see cref="contentPivot"/> corner and stops it.</summary>
    public void ResetPosition()
    {
        mCalculatedBounds = false;
        var pv = UIWidget.PivotOffset(contentPivot);
        SetDragAmount(pv.x, 1f - pv.y, false);
        mMomentum = Vector3.zero;
        mScroll = 0f;
    }

    /// <summary>Measures the content again and lets it settle back inside the region.</summary>
    public void UpdatePosition()
    {
        if (mIgnoreCallbacks || mPanel == null) return;
        mCalculatedBounds = false;
        if (restrictWithinPanel && mPanel.clipping != UIDrawCall.Clipping.None) RestrictWithinBounds(false, canMoveHorizontally, canMoveVertically);
        UpdateScrollbars(false);
    }

    /// <summary>Sets the scroll bars from where the content lies.</summary>
    public void UpdateScrollbars(bool recalculateBounds)
    {
        if (mPanel == null || mIgnoreCallbacks) return;
        if (horizontalScrollBar == null && verticalScrollBar == null) return;
        if (recalculateBounds) mCalculatedBounds = false;
        var b = bounds;
        var clip = mPanel.finalClipRegion;
        mIgnoreCallbacks = true;
        if (horizontalScrollBar != null)
        {
            var hx = clip.z * 0.5f;
            SetBar(horizontalScrollBar, clip.x - hx - b.min.x, b.max.x - (clip.x + hx), b.size.x, false);
        }
        if (verticalScrollBar != null)
        {
            var hy = clip.w * 0.5f;
            SetBar(verticalScrollBar, b.max.y - (clip.y + hy), clip.y - hy - b.min.y, b.size.y, false);
        }
        mIgnoreCallbacks = false;
    }

    // before and after are how much of the content lies beyond the region's start and end edges
    static void SetBar(UIProgressBar bar, float before, float after, float contentSize, bool inverted)
    {
        before = Mathf.Max(before, 0f);
        after = Mathf.Max(after, 0f);
        var hidden = before + after;
        var value = hidden > 0.001f ? before / hidden : 0f;
        bar.value = inverted ? 1f - value : value;
        if (bar is UIScrollBar sb) sb.barSize = contentSize > 0.001f ? Mathf.Clamp01(1f - hidden / contentSize) : 1f;
    }

    /// <summary>A press starts (or its release ends) a drag of the content.</summary>
    public void Press(bool pressed)
    {
        if (mPanel == null || !isActiveAndEnabled) return;
        // the first finger owns the drag; the others' presses and releases do not reach it (a release from
        // outside an event, such as an item going away, always ends it)
        var finger = UICamera.currentTouchID;
        if (pressed)
        {
            if (mPressed && mDragID != finger) return;
            mDragID = finger;
        }
        else
        {
            if (mDragID != finger && UICamera.currentTouch != null) return;
            mDragID = NoFinger;
        }
        if (smoothDragStart && pressed)
        {
            mDragStarted = false;
            mDragStartOffset = Vector2.zero;
        }
        mCalculatedBounds = false;
        mShouldMove = shouldMove;
        if (!mShouldMove) return;
        mPressed = pressed;

        if (pressed)
        {
            mMomentum = Vector3.zero;
            mScroll = 0f;
            DisableSpring();
            mLastPos = UICamera.lastWorldPosition;
            mPlaneNormal = mTrans!.rotation * Vector3.back;
            // whole pixels while dragging keep the content crisp
            var co = mPanel.clipOffset;
            co.x = Mathf.Round(co.x);
            co.y = Mathf.Round(co.y);
            mPanel.clipOffset = co;
            var v = mTrans.localPosition;
            v.x = Mathf.Round(v.x);
            v.y = Mathf.Round(v.y);
            mTrans.localPosition = v;
            if (!smoothDragStart)
            {
                mDragStarted = true;
                onDragStarted?.Invoke();
            }
            return;
        }

        if (centerOnChild != null && centerOnChild.isActiveAndEnabled)
        {
            // the centring takes the momentum into account when it picks the child; its spring alone settles it
            centerOnChild.Recenter();
            mMomentum = Vector3.zero;
        }
        else if (restrictWithinPanel && mPanel.clipping != UIDrawCall.Clipping.None &&
                 RestrictWithinBounds(dragEffect == DragEffect.None, canMoveHorizontally, canMoveVertically))
        {
            // released beyond an edge: the spring brings it back, momentum would only fight it
            mMomentum = Vector3.zero;
        }
        if (mDragStarted) onDragFinished?.Invoke();
        mMoving = true;
    }

    /// <summary>One drag step of the current touch: the content follows the finger on the panel's plane.</summary>
    public void Drag()
    {
        if (mPanel == null || !isActiveAndEnabled || !mShouldMove || !mPressed || mDragID != UICamera.currentTouchID) return;
        var touch = UICamera.currentTouch;
        var cam = UICamera.currentCamera;
        if (touch == null || cam == null) return;
        touch.clickNotification = UICamera.ClickNotification.BasedOnDelta;

        if (smoothDragStart && !mDragStarted)
        {
            mDragStarted = true;
            mDragStartOffset = touch.totalDelta;
            onDragStarted?.Invoke();
        }
        var screen = smoothDragStart ? touch.pos - mDragStartOffset : touch.pos;
        if (!PointOnPlane(cam, screen, out var current)) return;

        var offset = current - mLastPos;
        mLastPos = current;
        if (offset != Vector3.zero)
        {
            offset = mTrans!.InverseTransformDirection(offset);
            if (movement == Movement.Horizontal) offset.y = 0f;
            else if (movement == Movement.Vertical) offset.x = 0f;
            else if (movement == Movement.Custom)
            {
                offset.x *= customMovement.x;
                offset.y *= customMovement.y;
            }
            offset.z = 0f;
            offset = mTrans.TransformDirection(offset);
        }

        mMomentum = dragEffect == DragEffect.None
            ? Vector3.zero
            : Vector3.Lerp(mMomentum, mMomentum + offset * (0.01f * momentumAmount), 0.67f);

        if (!iOSDragEmulation || dragEffect != DragEffect.MomentumAndSpring)
        {
            MoveAbsolute(offset);
        }
        else
        {
            var b = bounds;
            var constraint = WidgetMath.CalculateConstrainOffset(mPanel, b.min, b.max);
            if (constraint.magnitude > 1f)
            {
                MoveAbsolute(offset * 0.5f);
                mMomentum *= 0.5f;
            }
            else
            {
                MoveAbsolute(offset);
            }
        }

        if (restrictWithinPanel && mPanel.clipping != UIDrawCall.Clipping.None && dragEffect != DragEffect.MomentumAndSpring)
            RestrictWithinBounds(true, canMoveHorizontally, canMoveVertically);
    }

    // where the ray through a screen point meets the plane of the content at the last touched point
    bool PointOnPlane(Camera cam, Vector2 screen, out Vector3 point)
    {
        var from = cam.ScreenToWorldPoint(new Vector3(screen.x, screen.y, cam.nearClipPlane));
        var to = cam.ScreenToWorldPoint(new Vector3(screen.x, screen.y, cam.farClipPlane));
        var dir = to - from;
        var denom = Vector3.Dot(dir, mPlaneNormal);
        point = mLastPos;
        if (Mathf.Abs(denom) < 1e-6f) return false;
        var t = Vector3.Dot(mLastPos - from, mPlaneNormal) / denom;
        point = from + dir * t;
        return true;
    }

    /// <summary>A wheel step; positive scrolls towards the content's start.</summary>
    public void Scroll(float delta)
    {
        if (!isActiveAndEnabled || scrollWheelFactor == 0f) return;
        DisableSpring();
        mShouldMove |= shouldMove;
        if (Mathf.Sign(mScroll) != Mathf.Sign(delta)) mScroll *= 0.5f;
        mScroll += delta * scrollWheelFactor;
        mMoving = true;
    }

    /// <summary>After the release: momentum carries the content on and dies down; it is kept within the region.</summary>
    protected override void LateUpdate()
    {
        if (mPanel == null) return;
        var delta = Time.unscaledDeltaTime;
        if (!mShouldMove) return;

        if (mPressed)
        {
            mScroll = 0f;
            WidgetMath.SpringDampen(ref mMomentum, 9f, delta);
            return;
        }

        if (mMomentum.magnitude > 0.0001f || Mathf.Abs(mScroll) > 0.0001f)
        {
            if (mScroll != 0f)
            {
                // towards the start: down for a vertical list (earlier items come into view), right for a horizontal one
                var wheel = canMoveVertically ? new Vector3(0f, mScroll * 0.05f, 0f) : new Vector3(-mScroll * 0.05f, 0f, 0f);
                mMomentum -= mTrans!.TransformDirection(wheel);
                mScroll = WidgetMath.SpringLerp(mScroll, 0f, 20f, delta);
            }
            var offset = WidgetMath.SpringDampen(ref mMomentum, dampenStrength, delta);
            MoveAbsolute(offset);
            if (restrictWithinPanel && mPanel.clipping != UIDrawCall.Clipping.None)
            {
                if (centerOnChild != null && centerOnChild.isActiveAndEnabled) centerOnChild.Recenter();
                else if (RestrictWithinBounds(false, canMoveHorizontally, canMoveVertically)) mMomentum = Vector3.zero;
            }
            onMomentumMove?.Invoke();
            mMoving = true;
            return;
        }

        mScroll = 0f;
        mMomentum = Vector3.zero;
        var spring = GetComponent<SpringPanel>();
        if (spring != null && spring.enabled) return;
        if (!mMoving) return;
        mMoving = false;
        onStoppedMoving?.Invoke();
    }
}
