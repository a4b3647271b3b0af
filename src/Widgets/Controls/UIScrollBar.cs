/*
 * Turns pointer input into a value and draws the handle as a slice of the foreground sprite.
 * OnStart hooks the press and drag handlers, which pass the pointer position through ScreenToValue
 * and LocalToValue and assign the result to the inherited value; that clamps it, runs the change
 * list and calls ForceUpdate. LocalToValue and ForceUpdate must keep the same half-handle inset,
 * or the handle drifts from the pointer.
 */
using Engine;

namespace Widgets;

/// <summary>
/// A bar whose foreground is a handle of <see cref="barSize"/> (the part of the content in view) placed along the
/// background by the value; dragging the handle or pressing the background sets the value.
/// </summary>
public class UIScrollBar : UIProgressBar
{
    [SerializeField] protected float mSize = 1f;

    [NonSerialized] float mOffset;

    /// <summary>The handle's length as a fraction of the bar (0..1).</summary>
    public float barSize
    {
        get => mSize;
        set
        {
            var val = Mathf.Clamp01(value);
            if (mSize == val) return;
            mSize = val;
            mIsDirty = true;
            if (!mStarted) return;
            // A new size runs the same change list as a new value, so handlers can be called with
            // the value unchanged.
            if (isActiveAndEnabled) NotifyChange();
            ForceUpdate();
        }
    }

    protected override void OnStart()
    {
        // A foreground on the bar's own object is skipped, since the background handlers may go on
        // that object and both sets would answer one press.
        if (mFG != null && mFG.gameObject != gameObject && mFG.GetComponent<Collider>() != null)
        {
            var fgl = UIEventListener.Get(mFG.gameObject);
            fgl.onPress += OnPressForeground;
            fgl.onDrag += OnDragForeground;
            mFG.autoResizeBoxCollider = true;
        }
        var bg = mBG != null && mBG.GetComponent<Collider>() != null ? mBG.gameObject : gameObject;
        var bgl = UIEventListener.Get(bg);
        bgl.onPress += OnPressBackground;
        bgl.onDrag += OnDragBackground;
    }

    void OnPressBackground(GameObject go, bool isPressed)
    {
        value = ScreenToValue(UICamera.lastEventPosition);
        if (!isPressed) FinishDrag();
    }

    void OnDragBackground(GameObject go, Vector2 delta) => value = ScreenToValue(UICamera.lastEventPosition);

    void OnPressForeground(GameObject go, bool isPressed)
    {
        // Keeps the grab point: pressing at 0.55 with the value at 0.5 stores -0.05, so dragging
        // to 0.65 gives 0.6.
        if (isPressed) mOffset = value - ScreenToValue(UICamera.lastEventPosition);
        else FinishDrag();
    }

    void OnDragForeground(GameObject go, Vector2 delta) => value = mOffset + ScreenToValue(UICamera.lastEventPosition);

    protected override UIWidget? valueWidget => mBG ?? mFG;

    // on the background, the handle's centre travels between half a handle from either end
    protected override float LocalToValue(Vector2 localPos)
    {
        if (mBG == null) return base.LocalToValue(localPos);
        var half = Mathf.Clamp01(mSize) * 0.5f;
        var c = mBG.localCorners;
        float lo, hi, p;
        if (isHorizontal)
        {
            lo = Mathf.Lerp(c[0].x, c[2].x, half);
            hi = Mathf.Lerp(c[0].x, c[2].x, 1f - half);
            p = localPos.x;
        }
        else
        {
            lo = Mathf.Lerp(c[0].y, c[2].y, half);
            hi = Mathf.Lerp(c[0].y, c[2].y, 1f - half);
            p = localPos.y;
        }
        // A full-size handle has no travel (both ends meet at the middle), so the value stays and
        // nothing divides by zero.
        if (hi - lo == 0f) return value;
        return isInverted ? (hi - p) / (hi - lo) : (p - lo) / (hi - lo);
    }

    public override void ForceUpdate()
    {
        if (mFG is not UIBasicSprite sprite)
        {
            base.ForceUpdate();
            return;
        }
        mIsDirty = false;
        var half = Mathf.Clamp01(mSize) * 0.5f;
        // With size 0.2 and value 0.25 the centre is 0.3 and the handle covers 0.2 to 0.4, or 0.6
        // to 0.8 when inverted.
        var pos = Mathf.Lerp(half, 1f - half, value);
        float a = pos - half, b = pos + half;
        sprite.drawRegion = isHorizontal
            ? isInverted ? new Vector4(1f - b, 0f, 1f - a, 1f) : new Vector4(a, 0f, b, 1f)
            : isInverted ? new Vector4(0f, 1f - b, 1f, 1f - a) : new Vector4(0f, a, 1f, b);
        if (thumb != null) SetThumbPosition(ValueToWorld(sprite, value));
    }
}
