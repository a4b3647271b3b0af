using Engine;

namespace Widgets;

/// <summary>
/// Forwards the presses and drags that its object (an item with a collider) receives to the scroll view above it,
/// so dragging anywhere on the content scrolls it.
/// </summary>
public class UIDragScrollView : MonoBehaviour
{
    /// <summary>The scroll view to drive; found in the parents when not set.</summary>
    public UIScrollView? scrollView;

    [NonSerialized] bool mAutoFind;
    [NonSerialized] bool mStarted;
    [NonSerialized] protected bool mPressed;

    protected override void OnEnable()
    {
        if (mStarted && (mAutoFind || scrollView == null)) FindScrollView();
    }

    protected override void Start()
    {
        mStarted = true;
        FindScrollView();
    }

    void FindScrollView()
    {
        var found = transform.parent != null ? transform.parent.GetComponentInParent<UIScrollView>() : null;
        if (scrollView == null || (mAutoFind && found != scrollView))
        {
            scrollView = found;
            mAutoFind = true;
        }
    }

    protected override void OnDisable()
    {
        // an item that goes away in mid-drag must not leave its scroll view pressed
        if (mPressed && scrollView != null) scrollView.Press(false);
        mPressed = false;
    }

    protected virtual void OnPress(bool pressed)
    {
        if (scrollView == null || !isActiveAndEnabled) return;
        mPressed = pressed;
        scrollView.Press(pressed);
        if (!pressed && mAutoFind) FindScrollView();
    }

    protected virtual void OnDrag(Vector2 delta)
    {
        if (scrollView != null && gameObject.activeInHierarchy) scrollView.Drag();
    }

    protected virtual void OnScroll(float delta)
    {
        if (scrollView != null && gameObject.activeInHierarchy) scrollView.Scroll(delta);
    }
}
