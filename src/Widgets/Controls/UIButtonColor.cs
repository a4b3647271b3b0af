/*
 * Tracks a control's state and shows it as a colour on one widget. Hover, press and drag events
 * choose a state and hand it to SetState, which calls UpdateColor when the state changes; that
 * writes the colour at once or starts a fade that Update advances each frame. Initialisation is
 * lazy: the paths that need the widget check mInitDone and run OnInit first, so the widget's own
 * colour is captured before a state colour replaces it. UIButton overrides SetState and OnInit to
 * switch sprites alongside the colour.
 */
using Engine;

namespace Widgets;

/// <summary>
/// Colours a widget (the <see cref="tweenTarget"/>'s) by the state of the control: normal, hovered, pressed or
/// disabled, fading over <see cref="duration"/> seconds of real time.
/// </summary>
public class UIButtonColor : MonoBehaviour
{
    public enum State
    {
        Normal = 0,
        Hover = 1,
        Pressed = 2,
        Disabled = 3,
    }

    /// <summary>The object whose widget is coloured; this object when not set.</summary>
    public GameObject? tweenTarget;

    public Color hover = new(225f / 255f, 200f / 255f, 150f / 255f, 1f);
    public Color pressed = new(183f / 255f, 163f / 255f, 123f / 255f, 1f);
    public Color disabledColor = Color.grey;
    public float duration = 0.2f;

    /// <summary>
    /// Keeps the colour found by OnInit, so ResetDefaultColor can undo later changes to
    /// mDefaultColor.
    /// </summary>
    [NonSerialized] protected Color mStartingColor;
    [NonSerialized] protected Color mDefaultColor;
    [NonSerialized] protected bool mInitDone;
    [NonSerialized] protected UIWidget? mWidget;
    [NonSerialized] protected State mState = State.Normal;

    [NonSerialized] Color mFadeFrom;
    [NonSerialized] Color mFadeTo;
    /// <summary>
    /// Seconds into the running fade; negative means none is running.
    /// </summary>
    [NonSerialized] float mFadeElapsed = -1f;

    public State state
    {
        get => mState;
        set => SetState(value, false);
    }

    /// <summary>The colour of the normal state: the widget's own colour when the control started.</summary>
    public Color defaultColor
    {
        get
        {
            if (!mInitDone) OnInit();
            return mDefaultColor;
        }
        set
        {
            if (!mInitDone) OnInit();
            mDefaultColor = value;
            // In another state the new colour waits until the control returns to normal.
            if (mState == State.Normal) UpdateColor(true);
        }
    }

    public virtual bool isEnabled
    {
        get => enabled;
        set => enabled = value;
    }

    public void ResetDefaultColor() => defaultColor = mStartingColor;

    public void CacheDefaultColor()
    {
        if (!mInitDone) OnInit();
    }

    protected override void Start()
    {
        if (!mInitDone) OnInit();
        // A subclass may count as disabled while its component still runs, as UIButton does with
        // its collider off.
        if (!isEnabled) SetState(State.Disabled, true);
    }

    /// <summary>The initialisation: finds the coloured widget and remembers its colour.</summary>
    protected virtual void OnInit()
    {
        // Set even when no widget is found: states are still tracked, but UpdateColor then does
        // nothing.
        mInitDone = true;
        if (tweenTarget == null) tweenTarget = gameObject;
        mWidget = tweenTarget.GetComponent<UIWidget>();
        if (mWidget == null) return;
        mDefaultColor = mWidget.color;
        mStartingColor = mDefaultColor;
    }

    protected override void OnEnable()
    {
        // OnDisable put the state back to normal, so it is worked out again from the current touch
        // or highlight.
        if (!mInitDone) return;
        var touch = UICamera.currentTouch;
        if (touch != null && touch.pressed == gameObject) OnPress(true);
        else OnHover(UICamera.IsHighlighted(gameObject));
    }

    protected override void OnDisable()
    {
        // Instant, because a disabled component gets no Update to finish a fade.
        if (mInitDone && mState != State.Normal) SetState(State.Normal, true);
        mFadeElapsed = -1f;
    }

    protected virtual void OnHover(bool isOver)
    {
        if (!isEnabled) return;
        if (!mInitDone) OnInit();
        if (tweenTarget != null) SetState(isOver ? State.Hover : State.Normal, false);
    }

    protected virtual void OnPress(bool isPressed)
    {
        if (!isEnabled || UICamera.currentTouch == null) return;
        if (!mInitDone) OnInit();
        if (tweenTarget == null) return;
        // A release over the control returns to hover, except by touch, where no pointer stays
        // behind.
        if (isPressed) SetState(State.Pressed, false);
        else if (UICamera.currentTouch.current == gameObject && UICamera.currentScheme != UICamera.ControlScheme.Touch)
            SetState(State.Hover, false);
        else SetState(State.Normal, false);
    }

    protected virtual void OnDragOver()
    {
        if (!isEnabled || UICamera.currentTouch?.pressed != gameObject) return;
        if (!mInitDone) OnInit();
        if (tweenTarget != null) SetState(State.Pressed, false);
    }

    protected virtual void OnDragOut()
    {
        if (!isEnabled) return;
        if (!mInitDone) OnInit();
        if (tweenTarget != null) SetState(State.Normal, false);
    }

    /// <summary>Moves to a state; its colour is faded to, or set at once when <paramref name="instant"/>.</summary>
    public virtual void SetState(State state, bool instant)
    {
        if (!mInitDone) OnInit();
        // Repeated events for the same state must not restart its fade.
        if (mState == state) return;
        mState = state;
        UpdateColor(instant);
    }

    public void UpdateColor(bool instant)
    {
        if (mWidget == null) return;
        var target = mState switch
        {
            State.Hover => hover,
            State.Pressed => pressed,
            State.Disabled => disabledColor,
            _ => mDefaultColor,
        };
        // A zero duration must not reach the division in Update.
        if (instant || duration <= 0f || !isActiveAndEnabled)
        {
            mFadeElapsed = -1f;
            mWidget.color = target;
            return;
        }
        // Starting from the colour now shown avoids a jump when the state changes mid-fade.
        mFadeFrom = mWidget.color;
        mFadeTo = target;
        mFadeElapsed = 0f;
    }

    protected override void Update()
    {
        if (mFadeElapsed < 0f || mWidget == null) return;
        mFadeElapsed += Time.unscaledDeltaTime;
        // With a duration of 0.2, 0.05 seconds elapsed gives 0.25, a quarter of the way; from 0.2
        // on, the exact target is written and the fade ends.
        var f = Mathf.Clamp01(mFadeElapsed / duration);
        mWidget.color = f >= 1f ? mFadeTo : Color.Lerp(mFadeFrom, mFadeTo, f);
        if (f >= 1f) mFadeElapsed = -1f;
    }
}
