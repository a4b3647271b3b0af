using Engine;

/// <summary>
/// The window stack of one layer, or of one window's child windows: it gives each new window its depth, decides
/// what happens to the window below, and hides, destroys and shows windows again. It drives proxies only.
/// </summary>
public class WindowManager
{
    public const int WinAnimActionNone = 0;
    public const int WinAnimActionHide = 1;
    public const int WinAnimActionDestroy = 2;

    /// <summary>Bottom first; the last one is the current window.</summary>
    public List<WindowProxy> windows = new();

    public GameObject? winParent;
    public int startDepth;
    public int windowDepthCount = 1;

    public WindowProxy ShowWindow(string windowName, bool hideCurWindow, bool isDestroy)
    {
        var top = GetCurWindow();
        var proxy = new WindowProxy();
        proxy.SetPreWindowProxy(top);
        proxy.preWindowAction = isDestroy ? WinAnimActionDestroy : hideCurWindow ? WinAnimActionHide : WinAnimActionNone;
        proxy.winName = windowName;
        proxy.parentGo = winParent;
        proxy.depth = top != null ? top.depth + windowDepthCount : startDepth;
        proxy.parentWinManager = this;
        top?.OnTop(false);
        windows.Add(proxy);
        proxy.isActive = true;
        return proxy;
    }

    public WindowProxy ShowWindow(Type type, bool hideCurWindow, bool isDestroy) => ShowWindow(type.Name, hideCurWindow, isDestroy);

    public WindowProxy ShowWindow<T>(bool hideCurWindow, bool isDestroy) => ShowWindow(typeof(T).Name, hideCurWindow, isDestroy);

    public WindowProxy? GetWindow(string winName, bool isLast)
    {
        WindowProxy? found = null;
        foreach (var window in windows)
        {
            if (window.winName != winName) continue;
            if (!isLast) return window;
            found = window;
        }
        return found;
    }

    public WindowProxy? GetWindow(Type type, bool isLast) => GetWindow(type.Name, isLast);

    public WindowProxy? GetWindow<T>(bool isLast) => GetWindow(typeof(T).Name, isLast);

    public WindowProxy? GetCurWindow() => windows.Count > 0 ? windows[^1] : null;

    public WindowProxy? GetCurTopShowWindow()
    {
        for (var i = windows.Count - 1; i >= 0; i--)
            if (windows[i].isActive) return windows[i];
        return null;
    }

    public void HideWindow(WindowProxy? window, bool isDestroy)
    {
        if (!isDestroy)
        {
            if (window != null) window.isActive = false;
            return;
        }
        if (window != null)
        {
            window.Destroy();
            windows.Remove(window);
        }
        var top = GetCurWindow();
        if (top != null) top.isActive = true;
    }

    public void HideWindow(string winName, bool isDestroy, bool isLast) => HideWindow(GetWindow(winName, isLast), isDestroy);

    public void HideWindow(Type type, bool isDestroy, bool isLast) => HideWindow(type.Name, isDestroy, isLast);

    public void HideCurWindow(bool isDestroy) => HideWindow(GetCurWindow(), isDestroy);

    public void HidePreWindow(bool isDestroy) => HideWindow(windows.Count >= 2 ? windows[^2] : null, isDestroy);

    public void HideAllWindowRemainOne(bool isDestroy) => HideAllWindow(isDestroy, 1);

    /// <summary>Hides or destroys from the top down until remainNum windows are left, then shows the one below.</summary>
    public void HideAllWindow(bool isDestroy, int remainNum)
    {
        var cursor = windows.Count - 1;
        var remaining = windows.Count;
        while (cursor >= 0 && remaining > remainNum)
        {
            var window = windows[cursor];
            if (isDestroy)
            {
                window.Destroy();
                windows.RemoveAt(cursor);
            }
            else window.isActive = false;
            cursor--;
            remaining--;
        }
        if (cursor >= 0) windows[cursor].isActive = true;
    }

    /// <summary>Shows the top two windows and plays an animation on each one given.</summary>
    public void PlayAnim(IUIAnimElem? curWindowAnim, bool curForward, Action? curCallBack, IUIAnimElem? preWindowAnim,
        bool preForward, Action? preCallBack)
    {
        if (curWindowAnim == null && preWindowAnim == null) return;
        var cur = GetCurWindow();
        var pre = windows.Count >= 2 ? windows[^2] : null;
        if (cur != null)
        {
            cur.isActive = true;
            if (curWindowAnim != null) cur.SetAnim(curWindowAnim, curForward, curCallBack);
        }
        if (pre != null)
        {
            pre.isActive = true;
            if (preWindowAnim != null) pre.SetAnim(preWindowAnim, preForward, preCallBack);
        }
    }

    /// <summary>The closing path: the window below shows while the top one animates out; then the top one goes.</summary>
    public void PlayAnimAndHideCurWindow(IUIAnimElem? curWindowAnim, bool curForward, IUIAnimElem? preWindowAnim, bool preForward,
        bool isDestroy)
    {
        // the window closing is the one on top now; a window pushed meanwhile must not be the one that goes
        var closing = GetCurWindow();
        PlayAnim(curWindowAnim, curForward, () =>
        {
            if (closing != null && windows.Contains(closing)) HideWindow(closing, isDestroy);
        }, preWindowAnim, preForward, null);
    }

    /// <summary>The opening path: the previous window stays visible while the new one animates in, then the action applies.</summary>
    public void PlayAnimAndHidePreWindow(IUIAnimElem? curWindowAnim, bool curForward, IUIAnimElem? preWindowAnim, bool preForward,
        int winAction)
    {
        var opening = GetCurWindow();
        // the end of the opening acts on the opening window's own predecessor, and on nothing when that is gone
        PlayAnim(curWindowAnim, curForward, () =>
        {
            if (winAction == WinAnimActionNone) return;
            var previous = opening?.GetPreWindow();
            if (previous == null || !windows.Contains(previous)) return;
            HideWindow(previous, winAction == WinAnimActionDestroy);
        }, preWindowAnim, preForward, null);
    }

    /// <summary>
    /// Plays a window's opening on its own entry: it and its own previous window show while it animates in, and the
    /// action then applies to that previous window only while it is still in this stack.
    /// </summary>
    internal void PlayOpeningOf(WindowProxy proxy, IUIAnimElem anim, bool forward, int winAction)
    {
        proxy.isActive = true;
        var previous = proxy.GetPreWindow();
        if (previous != null && windows.Contains(previous)) previous.isActive = true;
        proxy.SetAnim(anim, forward, () =>
        {
            if (winAction == WinAnimActionNone || previous == null || !windows.Contains(previous)) return;
            HideWindow(previous, winAction == WinAnimActionDestroy);
        });
    }
}
