using Engine;

namespace Widgets;

/// <summary>
/// A progress bar the player sets: a press or drag on the background puts the value under the finger, a drag of
/// the thumb moves it by as much as the finger moves; <see cref="UIProgressBar.onDragFinished"/> runs on release.
/// </summary>
public class UISlider : UIProgressBar
{
    [NonSerialized] float mOffset;

    protected override void OnStart()
    {
        var bg = mBG != null && mBG.GetComponent<Collider>() != null ? mBG.gameObject : gameObject;
        var bgl = UIEventListener.Get(bg);
        bgl.onPress += OnPressBackground;
        bgl.onDrag += OnDragBackground;

        if (thumb != null && thumb.GetComponent<Collider>() != null && (mFG == null || thumb != mFG.cachedTransform))
        {
            var fgl = UIEventListener.Get(thumb.gameObject);
            fgl.onPress += OnPressForeground;
            fgl.onDrag += OnDragForeground;
        }
    }

    protected void OnPressBackground(GameObject go, bool isPressed)
    {
        if (UICamera.currentScheme == UICamera.ControlScheme.Controller) return;
        value = ScreenToValue(UICamera.lastEventPosition);
        if (!isPressed) FinishDrag();
    }

    protected void OnDragBackground(GameObject go, Vector2 delta)
    {
        if (UICamera.currentScheme == UICamera.ControlScheme.Controller) return;
        value = ScreenToValue(UICamera.lastEventPosition);
    }

    protected void OnPressForeground(GameObject go, bool isPressed)
    {
        if (UICamera.currentScheme == UICamera.ControlScheme.Controller) return;
        if (isPressed) mOffset = mFG == null ? 0f : value - ScreenToValue(UICamera.lastEventPosition);
        else FinishDrag();
    }

    protected void OnDragForeground(GameObject go, Vector2 delta)
    {
        if (UICamera.currentScheme == UICamera.ControlScheme.Controller) return;
        value = mOffset + ScreenToValue(UICamera.lastEventPosition);
    }

    /// <summary>Arrow keys step a selected slider by an eighth (or by one step).</summary>
    protected virtual void OnKey(KeyCode key)
    {
        if (!isActiveAndEnabled) return;
        var step = numberOfSteps > 1 ? 1f / (numberOfSteps - 1) : 0.125f;
        var forward = isHorizontal ? KeyCode.RightArrow : KeyCode.UpArrow;
        var back = isHorizontal ? KeyCode.LeftArrow : KeyCode.DownArrow;
        if (key == forward) value = mValue + (isInverted ? -step : step);
        else if (key == back) value = mValue - (isInverted ? -step : step);
    }
}
