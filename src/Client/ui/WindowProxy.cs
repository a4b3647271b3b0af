using Engine;
using Widgets;

/// <summary>
/// The proxy of a window in a stack: while its template loads a click-blocking panel covers the layer at the
/// window's depth; when it has arrived, the previous window is hidden or destroyed as asked and the window's panels
/// are renumbered from its depth; on request it is placed at a side of its parent through its anchor.
/// </summary>
public class WindowProxy : ViewProxy
{
    WeakReference<WindowProxy>? preWindow;

    public UIAnchor? uiAnchor;
    public UIAnchor.Side uiAnchorSide = UIAnchor.Side.TopLeft;
    public Vector2 uiAnchorOffset;
    public List<ViewProxy> childList = new();
    public UIPanel? blockClickPanel;
    public float uiWidth;
    public float uiHeight;
    public int depth;

    public void SetPreWindowProxy(WindowProxy? preWin)
    {
        if (preWin != null) preWindow = new WeakReference<WindowProxy>(preWin);
    }

    /// <summary>The window that was on top when this one was shown, while it is still held.</summary>
    public WindowProxy? GetPreWindow() => preWindow != null && preWindow.TryGetTarget(out var p) ? p : null;

    public override bool isActive
    {
        get => base.isActive;
        set
        {
            base.isActive = value;
            if (isDestroyed || !value || win != null || blockClickPanel != null) return;
            var blocker = new GameObject(winName + "_blockClick");
            if (parentGo != null)
            {
                blocker.layer = parentGo.layer;
                blocker.transform.SetParent(parentGo.transform, false);
            }
            blockClickPanel = blocker.AddComponent<UIPanel>();
            Window.CreateBlockClick(blocker, blockClickPanel);
            blockClickPanel.depth = depth;
        }
    }

    public override void LoadComplete(object? obj, string path)
    {
        if (isDestroyed) return;
        // the layer is not blocked any longer whatever arrived, so a failed load cannot lock the screen
        DestroyBlockPanel();
        if (obj == null) Debug.LogError("加载" + winName + "失败");
        if (!InitUIGameObject(obj)) return;

        // only a window that is in place replaces the previous one
        var previous = GetPreWindow();
        if (previous != null && !previous.isDestroyed && preWindowAction != WindowManager.WinAnimActionNone)
            parentWinManager?.HideWindow(previous, preWindowAction == WindowManager.WinAnimActionDestroy);

        win!.parentWinManager = parentWinManager;
        win.setDepth(depth);
        uiAnchor = win.GetComponent<UIAnchor>();
        if (uiAnchor != null)
        {
            uiAnchor.container = parentGo;
            uiAnchor.enabled = false;
        }
        InitView();
    }

    /// <summary>Setting a side places the window there at once; reading gives the side its anchor uses.</summary>
    public UIAnchor.Side anchorSide
    {
        get => uiAnchor != null ? uiAnchor.side : uiAnchorSide;
        set
        {
            uiAnchorSide = value;
            Relocate();
        }
    }

    /// <summary>
    /// Places the window once through its anchor at the side asked, plus the extra offset. The offsets take the
    /// window's origin for its top-left corner, so a side's offset brings that corner into place.
    /// </summary>
    public virtual void Relocate()
    {
        if (uiAnchor == null || win == null) return;
        uiAnchor.enabled = true;
        uiAnchor.side = uiAnchorSide;
        var scale = win.transform.localScale;
        uiWidth = uiBounds.size.x * scale.x;
        uiHeight = uiBounds.size.y * scale.y;
        float w = uiWidth, h = uiHeight;
        uiAnchor.pixelOffset = uiAnchorSide switch
        {
            UIAnchor.Side.BottomLeft => new Vector2(0, h),
            UIAnchor.Side.Left => new Vector2(0, h / 2),
            UIAnchor.Side.TopLeft => new Vector2(0, 0),
            UIAnchor.Side.Top => new Vector2(-w / 2, 0),
            UIAnchor.Side.TopRight => new Vector2(-w, 0),
            UIAnchor.Side.Right => new Vector2(-w, h / 2),
            UIAnchor.Side.BottomRight => new Vector2(-w, h),
            UIAnchor.Side.Bottom => new Vector2(-w / 2, h),
            UIAnchor.Side.Center => new Vector2(-w / 2, h / 2),
            _ => uiAnchor.pixelOffset,
        };
        uiAnchor.pixelOffset += uiAnchorOffset;
        uiAnchor.enabled = false;
        uiAnchor.enabled = true;
        localPos = win.transform.localPosition;
    }

    protected override void PlayOpening(IUIAnimElem animParam, bool animReverse)
    {
        if (parentWinManager == null) base.PlayOpening(animParam, animReverse);
        else parentWinManager.PlayOpeningOf(this, animParam, animReverse, preWindowAction);
    }

    public override void Destroy()
    {
        DestroyBlockPanel();
        base.Destroy();
    }

    void DestroyBlockPanel()
    {
        if (blockClickPanel == null) return;
        Engine.Object.Destroy(blockClickPanel.gameObject);
        blockClickPanel = null;
    }

    public override void Close() => Close(null, false);

    public override void Close(IUIAnimElem? animElem, bool forward)
    {
        if (win != null) win.Close(animElem, forward);
        else parentWinManager?.HideWindow(this, true);
    }

    /// <summary>A hook the stack calls when this window stops being (or becomes) the top one.</summary>
    public virtual void OnTop(bool isTop)
    {
    }

    public int GetChildIndex(ViewProxy child) => childList.IndexOf(child);

    public ViewProxy AddChildByType(Type type, object[]? paramlist) => AddChildAtByType(type, childList.Count, paramlist);

    public ViewProxy AddChildAtByType(Type type, int index, object[]? paramlist)
    {
        var child = new ViewProxy { parentGo = win != null ? win.gameObject : null };
        childList.Insert(Math.Clamp(index, 0, childList.Count), child);
        child.isActive = true;
        return child;
    }

    public T AddChild<T>(object[]? paramlist) where T : ViewProxy => (T)AddChildByType(typeof(T), paramlist);

    public T AddChildAt<T>(int index, object[]? paramlist) where T : ViewProxy => (T)AddChildAtByType(typeof(T), index, paramlist);

    public void RemoveChild(ViewProxy child)
    {
        if (!childList.Remove(child)) return;
        child.isActive = false;
        child.Destroy();
    }
}
