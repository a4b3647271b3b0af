using Engine;

namespace Widgets;

/// <summary>
/// A clickable control: state colours from <see cref="UIButtonColor"/>, a sprite per state on its target widget
/// (an atlas sprite by name or an engine sprite), and the <see cref="onClick"/> list run on every click while it is
/// enabled. Disabling it turns its collider off.
/// </summary>
public class UIButton : UIButtonColor
{
    /// <summary>The button whose click list runs now.</summary>
    public static UIButton? current;

    /// <summary>A drag that passes over the button highlights it even when another control was pressed.</summary>
    public bool dragHighlight;

    public string? hoverSprite;
    public string? pressedSprite;
    public string? disabledSprite;

    public Sprite? hoverSprite2D;
    public Sprite? pressedSprite2D;
    public Sprite? disabledSprite2D;

    /// <summary>A new state's sprite is shown at its own pixel size.</summary>
    public bool pixelSnap;

    public List<EventDelegate> onClick = new();

    [NonSerialized] protected UISprite? mSprite;
    [NonSerialized] protected UI2DSprite? mSprite2D;
    [NonSerialized] protected string? mNormalSprite;
    [NonSerialized] protected Sprite? mNormalSprite2D;

    /// <summary>Whether it reacts: the component enabled and its collider on. Setting it switches the collider.</summary>
    public override bool isEnabled
    {
        get
        {
            if (!enabled) return false;
            var c = GetComponent<Collider>();
            return c != null && c.enabled;
        }
        set
        {
            if (isEnabled == value) return;
            var c = GetComponent<Collider>();
            if (c != null)
            {
                c.enabled = value;
                SetState(value ? State.Normal : State.Disabled, false);
            }
            else
            {
                enabled = value;
            }
        }
    }

    public string? normalSprite
    {
        get
        {
            if (!mInitDone) OnInit();
            return mNormalSprite;
        }
        set
        {
            if (!mInitDone) OnInit();
            if (mSprite != null && !string.IsNullOrEmpty(mNormalSprite) && mNormalSprite == mSprite.spriteName)
            {
                mNormalSprite = value;
                SetSprite(value);
            }
            else
            {
                mNormalSprite = value;
                if (mState == State.Normal) SetSprite(value);
            }
        }
    }

    public Sprite? normalSprite2D
    {
        get
        {
            if (!mInitDone) OnInit();
            return mNormalSprite2D;
        }
        set
        {
            if (!mInitDone) OnInit();
            mNormalSprite2D = value;
            if (mState == State.Normal) SetSprite(value);
        }
    }

    protected override void OnInit()
    {
        base.OnInit();
        mSprite = mWidget as UISprite;
        mSprite2D = mWidget as UI2DSprite;
        if (mSprite != null) mNormalSprite = mSprite.spriteName;
        if (mSprite2D != null) mNormalSprite2D = mSprite2D.sprite2D;
    }

    protected override void OnEnable()
    {
        if (isEnabled)
        {
            base.OnEnable();
            return;
        }
        SetState(State.Disabled, true);
    }

    protected override void OnDragOver()
    {
        if (isEnabled && (dragHighlight || UICamera.currentTouch?.pressed == gameObject)) base.OnDragOver();
    }

    protected override void OnDragOut()
    {
        if (isEnabled && (dragHighlight || UICamera.currentTouch?.pressed == gameObject)) base.OnDragOut();
    }

    protected virtual void OnClick()
    {
        if (current != null || !isEnabled) return;
        current = this;
        try
        {
            EventDelegate.Execute(onClick);
        }
        finally
        {
            current = null;
        }
    }

    /// <summary>Moves to a state and shows its sprite (the normal one when the state has none).</summary>
    public override void SetState(State state, bool instant)
    {
        base.SetState(state, instant);
        if (mSprite != null)
        {
            SetSprite(state switch
            {
                State.Hover => string.IsNullOrEmpty(hoverSprite) ? mNormalSprite : hoverSprite,
                State.Pressed => string.IsNullOrEmpty(pressedSprite) ? mNormalSprite : pressedSprite,
                State.Disabled => string.IsNullOrEmpty(disabledSprite) ? mNormalSprite : disabledSprite,
                _ => mNormalSprite,
            });
        }
        else if (mSprite2D != null)
        {
            SetSprite(state switch
            {
                State.Hover => hoverSprite2D ?? mNormalSprite2D,
                State.Pressed => pressedSprite2D ?? mNormalSprite2D,
                State.Disabled => disabledSprite2D ?? mNormalSprite2D,
                _ => mNormalSprite2D,
            });
        }
    }

    /// <summary>Shows an atlas sprite by name on the target sprite widget.</summary>
    protected void SetSprite(string? sp)
    {
        if (mSprite == null || string.IsNullOrEmpty(sp) || mSprite.spriteName == sp) return;
        mSprite.spriteName = sp;
        if (pixelSnap) mSprite.MakePixelPerfect();
    }

    /// <summary>The set-sprite hook: shows the state's engine sprite on the target 2D-sprite widget.</summary>
    protected virtual void SetSprite(Sprite? sp)
    {
        if (sp == null || mSprite2D == null || mSprite2D.sprite2D == sp) return;
        mSprite2D.sprite2D = sp;
        if (pixelSnap) mSprite2D.MakePixelPerfect();
    }
}
