using Engine;
using Widgets;

/// <summary>
/// Base of every window component: a Lua-bound component on a window template's root that knows its proxy and
/// stack, keeps a stack of child windows above its own panels, renumbers its panels from its depth and plays
/// window animations with the toolkit's tweens.
/// </summary>
public class Window : LuaMonoBehaviour
{
    public ViewProxy? proxy;
    public UIPanel? panel;
    public UIAnimGroup curChildWinAnim = RootWindowManager.TranslateFadeIn;
    public UIAnimGroup preChildWinAnim = RootWindowManager.TranslateFadeOut;
    public UIAnimGroup curWinAnim = RootWindowManager.FadeIn;
    public UIAnimGroup preWinAnim = RootWindowManager.FadeOut;

    [NonSerialized] WindowManager? mParentWinManager;

    [NonSerialized] public WindowManager winManager = new();

    // the last animation's tweens, its direction, whether it takes the window out of view, and the tween whose end
    // runs its callback
    [NonSerialized] readonly List<UITweener> animTweens = new();
    [NonSerialized] bool animForward;
    [NonSerialized] bool animHides;
    [NonSerialized] UITweener? animPending;

    public WindowManager? parentWinManager
    {
        get => mParentWinManager;
        set => mParentWinManager = value;
    }

    /// <summary>
    /// Gives the window's panels, inactive ones included, the depths depth, depth + 1, ... in their present order, and
    /// starts the child stack right above them. A window without a panel cannot be placed and throws.
    /// </summary>
    public void setDepth(int depth)
    {
        var panels = GetComponentsInChildren<UIPanel>(true);
        if (panels.Length == 0) throw new InvalidOperationException($"the window {name} has no panel to give the depth {depth}");
        var ordered = panels.Select((p, i) => (p, i)).OrderBy(x => x.p.depth).ThenBy(x => x.i).Select(x => x.p).ToArray();
        for (var i = 0; i < ordered.Length; i++) ordered[i].depth = depth + i;
        winManager.startDepth = depth + ordered.Length;
    }

    /// <summary>The panel on the window's own object; the child stack is placed under this window from then on.</summary>
    public virtual UIPanel? GetPanel()
    {
        if (panel == null)
        {
            panel = GetComponent<UIPanel>();
            winManager.winParent = gameObject;
            winManager.windowDepthCount = 1;
        }
        return panel;
    }

    public virtual void SetParam(Dictionary<string, object?>? param)
    {
    }

    /// <summary>
    /// Plays an animation on the window: each element's tween starts at its beginning in the direction asked; the
    /// callback runs once, when the longest tween ends. A single element plays as a group of one.
    /// </summary>
    public void SetAnim(IUIAnimElem? animElem, bool forward, Action? callBack)
    {
        var group = animElem switch
        {
            UIAnimGroup g => g,
            UIAnimElem single => new UIAnimGroup(single.duration, single),
            _ => null,
        };
        if (group == null) return;

        UITweener? longest = null;
        animTweens.Clear();
        animForward = forward;
        animHides = false;
        animPending = null;
        foreach (var elem in group.anims)
        {
            var duration = elem.duration > 0 ? elem.duration : group.duration;
            var tween = StartTween(gameObject, elem, duration, forward);
            animTweens.Add(tween);
            if (elem.type == WindowAnimType.Alpha)
            {
                animHides |= forward ? elem.to < elem.from : elem.from < elem.to;
                foreach (var renderer in GetComponentsInChildren<Renderer>(true))
                {
                    var shared = renderer.sharedMaterial;
                    if (shared != null && shared.HasProperty("_Color") && renderer.gameObject != gameObject)
                        animTweens.Add(StartTween(renderer.gameObject, elem, duration, forward));
                }
            }
            if (longest == null || tween.duration > longest.duration) longest = tween;
        }
        if (callBack == null || longest == null) return;
        animPending = longest;
        longest.onFinished.Clear();
        longest.onFinished.Add(new EventDelegate(() => callBack()) { oneShot = true });
    }

    protected override void OnDisable()
    {
        RestFromHidingAnim();
        base.OnDisable();
    }

    // a window animated out of view and then hidden (its own object switched off, as the stack does) would show
    // faded and moved away when shown again, or take the rest of that animation up again: it is put back as it was
    // before the animation instead; an animation whose callback is still due (a closing) is left to finish
    void RestFromHidingAnim()
    {
        if (!animHides || animTweens.Count == 0 || gameObject.activeSelf) return;
        if (animPending != null && animPending.enabled) return;
        foreach (var tween in animTweens)
        {
            if (tween == null) continue;
            tween.enabled = false;
            tween.Sample(animForward ? 0f : 1f, false);
        }
        animTweens.Clear();
    }

    UITweener StartTween(GameObject go, UIAnimElem elem, float duration, bool forward)
    {
        UITweener tween;
        switch (elem.type)
        {
            case WindowAnimType.Alpha:
                var alpha = UITweener.Begin<TweenAlpha>(go, duration);
                alpha.from = elem.from;
                alpha.to = elem.to;
                tween = alpha;
                break;
            case WindowAnimType.Scale:
                var scale = UITweener.Begin<TweenScale>(go, duration);
                scale.from = new Vector3(elem.from, elem.from, 1f);
                scale.to = new Vector3(elem.to, elem.to, 1f);
                tween = scale;
                break;
            case WindowAnimType.Rotation:
                var rotation = UITweener.Begin<TweenRotation>(go, duration);
                rotation.from = new Vector3(0, 0, elem.from);
                rotation.to = new Vector3(0, 0, elem.to);
                tween = rotation;
                break;
            default:
                var size = GetPanel() is { } p ? p.GetWindowSize() : Vector2.zero;
                var position = UITweener.Begin<TweenPosition>(go, duration);
                position.worldSpace = false;
                position.from = new Vector3(elem.vFrom.x * size.x, elem.vFrom.y * size.y, 0);
                position.to = new Vector3(elem.vTo.x * size.x, elem.vTo.y * size.y, 0);
                tween = position;
                break;
        }
        tween.method = elem.method;
        tween.Play(forward);
        tween.ResetToBeginning();
        return tween;
    }

    public void Close()
    {
        IUIAnimElem? anim = null;
        var forward = false;
        if (proxy != null) anim = proxy.GetCloseAnim(out forward);
        Close(anim, forward);
    }

    /// <summary>Closes the window: the top one animates out first when an animation is given; any other goes at once.</summary>
    public void Close(IUIAnimElem? animElem, bool forward)
    {
        var stack = parentWinManager;
        if (stack == null) return;
        var top = stack.GetCurWindow();
        if (top != null && ReferenceEquals(top, proxy))
        {
            if (animElem != null) stack.PlayAnimAndHideCurWindow(animElem, forward, null, false, true);
            else stack.HideWindow(top, true);
            return;
        }
        stack.HideWindow(proxy as WindowProxy, true);
    }

    public WindowProxy ShowChildWindow(string winName) => ShowChildWindow(winName, false);

    public WindowProxy ShowChildWindow(string winName, bool anim)
    {
        GetPanel();
        var child = winManager.ShowWindow(winName, true, false);
        if (anim) winManager.PlayAnimAndHidePreWindow(curChildWinAnim, true, preChildWinAnim, true, WindowManager.WinAnimActionHide);
        return child;
    }

    public WindowProxy ShowChildWindow(Type type) => ShowChildWindow(type.Name, false);

    public WindowProxy ShowChildWindow(Type type, bool anim) => ShowChildWindow(type.Name, anim);

    public void HideAllChildWindow(bool isDestroy, int remainNum) => winManager.HideAllWindow(isDestroy, remainNum);

    public WindowProxy ShowRootWindow<T>(bool anim)
    {
        var root = Singleton<RootWindowManager>.instance;
        var shown = root.ShowWindow(typeof(T).Name, 0, true, false);
        if (anim) root.PlayAnimAndHidePreWindow(0, curWinAnim, true, preWinAnim, true, WindowManager.WinAnimActionHide);
        return shown;
    }

    public WindowProxy? ShowWindow<T>(bool anim)
    {
        var stack = parentWinManager;
        if (stack == null) return null;
        var shown = stack.ShowWindow<T>(!anim, false);
        if (anim) stack.PlayAnimAndHidePreWindow(curWinAnim, true, preWinAnim, true, WindowManager.WinAnimActionHide);
        return shown;
    }

    /// <summary>
    /// A catcher of every touch that nothing above it on the panel handles: a collider-sized widget under the panel's
    /// object, anchored to its edges, below every other widget.
    /// </summary>
    public static GameObject CreateBlockClick(GameObject obj, UIPanel panel)
    {
        var blocker = new GameObject("blockClick") { layer = obj.layer };
        blocker.AddComponent<BoxCollider>();
        var widget = blocker.AddComponent<UIWidget>();
        widget.autoResizeBoxCollider = true;
        blocker.transform.SetParent(panel.transform, false);
        widget.SetAnchor(panel.gameObject, 0, 0, 0, 0);
        widget.depth = -100;
        return blocker;
    }
}
