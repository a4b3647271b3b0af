using Engine;

namespace Widgets;

/// <summary>
/// Shows a value from 0 to 1 by how much of its foreground is drawn (a filled sprite's fill, else its draw region)
/// and where its thumb sits; <see cref="onChange"/> runs when the value changes.
/// </summary>
public class UIProgressBar : MonoBehaviour
{
    public enum FillDirection
    {
        LeftToRight = 0,
        RightToLeft = 1,
        BottomToTop = 2,
        TopToBottom = 3,
    }

    public delegate void OnDragFinished();

    /// <summary>The bar whose change notification runs now.</summary>
    public static UIProgressBar? current;

    /// <summary>Runs when a drag of the bar (or of its thumb) ends.</summary>
    [NonSerialized] public OnDragFinished? onDragFinished;

    public Transform? thumb;

    [SerializeField] protected UIWidget? mBG;
    [SerializeField] protected UIWidget? mFG;
    [SerializeField] protected float mValue = 1f;
    [SerializeField] protected FillDirection mFill = FillDirection.LeftToRight;

    /// <summary>More than 1: the value snaps to that many evenly spaced steps.</summary>
    public int numberOfSteps;

    public List<EventDelegate> onChange = new();

    [NonSerialized] protected bool mStarted;
    [NonSerialized] protected bool mIsDirty;

    public UIWidget? backgroundWidget
    {
        get => mBG;
        set
        {
            if (mBG == value) return;
            mBG = value;
            mIsDirty = true;
        }
    }

    public UIWidget? foregroundWidget
    {
        get => mFG;
        set
        {
            if (mFG == value) return;
            mFG = value;
            mIsDirty = true;
        }
    }

    public FillDirection fillDirection
    {
        get => mFill;
        set
        {
            if (mFill == value) return;
            mFill = value;
            if (mStarted) ForceUpdate();
        }
    }

    /// <summary>The value, snapped to the steps when there are any.</summary>
    public float value
    {
        get => numberOfSteps > 1 ? Mathf.Round(mValue * (numberOfSteps - 1)) / (numberOfSteps - 1) : mValue;
        set => Set(value);
    }

    /// <summary>The transparency of the bar's widgets together.</summary>
    public float alpha
    {
        get => mFG != null ? mFG.alpha : mBG != null ? mBG.alpha : 1f;
        set
        {
            if (mFG != null) mFG.alpha = value;
            if (mBG != null) mBG.alpha = value;
            if (thumb != null && thumb.GetComponent<UIWidget>() is { } w) w.alpha = value;
        }
    }

    /// <summary>The widget whose rectangle the value is measured along.</summary>
    protected virtual UIWidget? valueWidget => mFG ?? mBG;

    protected bool isHorizontal => mFill is FillDirection.LeftToRight or FillDirection.RightToLeft;
    protected bool isInverted => mFill is FillDirection.RightToLeft or FillDirection.TopToBottom;

    /// <summary>Sets the value (clamped to 0..1); with <paramref name="notify"/> the change list runs when it changed.</summary>
    public void Set(float val, bool notify = true)
    {
        val = float.IsNaN(val) ? 0f : Mathf.Clamp01(val);
        if (mValue == val) return;
        var before = value;
        mValue = val;
        if (!mStarted || before == value) return;
        if (notify && isActiveAndEnabled) NotifyChange();
        ForceUpdate();
    }

    protected void NotifyChange()
    {
        if (EventDelegate.IsValid(onChange)) EventDelegate.Execute(onChange, ref current, this);
    }

    protected override void Start()
    {
        mStarted = true;
        if (mBG != null) mBG.autoResizeBoxCollider = true;
        OnStart();
        if (current == null) NotifyChange();
        ForceUpdate();
    }

    /// <summary>Start-up of the kinds of bar that take input.</summary>
    protected virtual void OnStart()
    {
    }

    protected override void Update()
    {
        if (mIsDirty) ForceUpdate();
    }

    /// <summary>Redraws the foreground and moves the thumb for the current value.</summary>
    public virtual void ForceUpdate()
    {
        mIsDirty = false;
        var v = value;
        if (mFG is UIBasicSprite sprite)
        {
            if (sprite.type == UIBasicSprite.Type.Filled)
            {
                if (sprite.fillDirection is UIBasicSprite.FillDirection.Horizontal or UIBasicSprite.FillDirection.Vertical)
                {
                    sprite.fillDirection = isHorizontal ? UIBasicSprite.FillDirection.Horizontal : UIBasicSprite.FillDirection.Vertical;
                    sprite.invert = isInverted;
                }
                sprite.fillAmount = v;
            }
            else
            {
                sprite.drawRegion = isHorizontal
                    ? isInverted ? new Vector4(1f - v, 0f, 1f, 1f) : new Vector4(0f, 0f, v, 1f)
                    : isInverted ? new Vector4(0f, 1f - v, 1f, 1f) : new Vector4(0f, 0f, 1f, v);
                sprite.enabled = v > 0.001f;
            }
        }
        if (thumb != null && (mFG != null || mBG != null)) SetThumbPosition(ValueToWorld(mFG ?? mBG!, v));
    }

    // the point at a fraction along the widget's inner length (its border left out), in world space
    protected Vector3 ValueToWorld(UIWidget w, float v)
    {
        var c = w.localCorners;
        var br = w.border;
        float x0 = c[0].x + br.x, x1 = c[2].x - br.z, y0 = c[0].y + br.y, y1 = c[2].y - br.w;
        var f = isInverted ? 1f - v : v;
        var local = isHorizontal
            ? new Vector3(Mathf.Lerp(x0, x1, f), (y0 + y1) * 0.5f, 0f)
            : new Vector3((x0 + x1) * 0.5f, Mathf.Lerp(y0, y1, f), 0f);
        return w.cachedTransform.TransformPoint(local);
    }

    protected void SetThumbPosition(Vector3 worldPos)
    {
        var parent = thumb!.parent;
        if (parent == null)
        {
            thumb.position = worldPos;
            return;
        }
        var p = parent.InverseTransformPoint(worldPos);
        p = new Vector3(Mathf.Round(p.x), Mathf.Round(p.y), 0f);
        if (Vector3.Distance(thumb.localPosition, p) > 0.001f) thumb.localPosition = p;
    }

    /// <summary>The value under a screen point, on the plane of the bar, through the camera of the current event.</summary>
    protected float ScreenToValue(Vector2 screenPos)
    {
        var cam = UICamera.currentCamera;
        var w = valueWidget;
        if (cam == null || w == null) return value;
        var t = w.cachedTransform;
        var normal = t.rotation * Vector3.back;
        var from = cam.ScreenToWorldPoint(new Vector3(screenPos.x, screenPos.y, cam.nearClipPlane));
        var to = cam.ScreenToWorldPoint(new Vector3(screenPos.x, screenPos.y, cam.farClipPlane));
        var dir = to - from;
        var denom = Vector3.Dot(dir, normal);
        if (Mathf.Abs(denom) < 1e-6f) return value;
        var hit = from + dir * (Vector3.Dot(t.position - from, normal) / denom);
        return LocalToValue(t.InverseTransformPoint(hit));
    }

    /// <summary>The value at a point in the space of <see cref="valueWidget"/>.</summary>
    protected virtual float LocalToValue(Vector2 localPos)
    {
        var w = valueWidget;
        if (w == null) return value;
        var c = w.localCorners;
        var br = w.border;
        float f;
        if (isHorizontal)
        {
            float x0 = c[0].x + br.x, x1 = c[2].x - br.z;
            if (x1 - x0 == 0f) return value;
            f = (localPos.x - x0) / (x1 - x0);
        }
        else
        {
            float y0 = c[0].y + br.y, y1 = c[2].y - br.w;
            if (y1 - y0 == 0f) return value;
            f = (localPos.y - y0) / (y1 - y0);
        }
        return isInverted ? 1f - f : f;
    }

    protected void FinishDrag() => onDragFinished?.Invoke();
}
