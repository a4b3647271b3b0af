/*
 * Routes each window call to one WindowManager per layer. The short overloads fill in defaults and
 * end in the overload that takes a layer, which looks the stack up through Stack. ShowWindow alone
 * creates a stack, so the main UI root must exist before the first show on a layer; the other
 * window calls on a layer without a stack do nothing or return null. The stacks, their creation
 * order, the cached root and the global UI object live together in one Layers object per engine
 * runtime, while the animation presets are static and shared.
 */
using Engine;
using Widgets;

/// <summary>
/// The layered window roots: one window stack per layer under the main UI root, each layer starting 100 depths
/// above the one below; also the global UI object and the window animation presets.
/// </summary>
public class RootWindowManager : Singleton<RootWindowManager>
{
    /// <summary>
    /// Also divides the alert depths below, so the layer numbers move with it: at 50 the first
    /// alert layer would be 40 and still start at depth 2000.
    /// </summary>
    public const int windowDepthCount = 100;
    public const float tweenDuration = 0.4f;

    /// <summary>
    /// 2000 / 100 gives layer 20, which ShowWindow turns back into start depth 20 * 100 = 2000. The
    /// division is on integers, so windowDepthCount must divide 2000 and 2900 evenly or the alert
    /// layers start lower.
    /// </summary>
    public static readonly int alertDialogLayer0 = 2000 / windowDepthCount;
    public static readonly int alertDialogLayer9 = 2900 / windowDepthCount;

    public static IUIAnimElem? globalAnim;
    public static bool globalAnimForward = true;

    /// <summary>
    /// Built once with the class's statics, so every user of a preset gets the same group; set up a
    /// separate group for a one-off variation.
    /// </summary>
    public static UIAnimGroup FadeIn = Group(Elem(WindowAnimType.Alpha, UITweener.Method.EaseOut, 0, 1));
    public static UIAnimGroup ScaleFadeIn = Group(Elem(WindowAnimType.Alpha, UITweener.Method.EaseOut, 0, 1),
        Elem(WindowAnimType.Scale, UITweener.Method.EaseOut, 2, 1));
    public static UIAnimGroup RotateScaleFadeIn = Group(Elem(WindowAnimType.Alpha, UITweener.Method.EaseOut, 0, 1),
        Elem(WindowAnimType.Scale, UITweener.Method.EaseOut, 2, 1), Elem(WindowAnimType.Rotation, UITweener.Method.EaseOut, 30, 0));
    public static UIAnimGroup FadeOut = Group(Elem(WindowAnimType.Alpha, UITweener.Method.EaseIn, 1, 0));
    /// <summary>
    /// Not the mirror of ScaleFadeIn: that one shrinks from 2 to 1, this one goes on shrinking from
    /// 1 to 0.5.
    /// </summary>
    public static UIAnimGroup ScaleFadeOut = Group(Elem(WindowAnimType.Alpha, UITweener.Method.EaseIn, 1, 0),
        Elem(WindowAnimType.Scale, UITweener.Method.EaseIn, 1, 0.5f));
    public static UIAnimGroup RotateScaleFadeOut = Group(Elem(WindowAnimType.Alpha, UITweener.Method.EaseIn, 1, 0),
        Elem(WindowAnimType.Scale, UITweener.Method.EaseIn, 1, 0.5f), Elem(WindowAnimType.Rotation, UITweener.Method.EaseIn, 0, 30));
    public static UIAnimGroup TranslateFadeIn = Group(Elem(WindowAnimType.Alpha, UITweener.Method.EaseOut, 0, 1),
        new UIAnimElem(WindowAnimType.Translate, UITweener.Method.Linear, new Vector2(0.3f, 0.3f), Vector2.zero));
    /// <summary>
    /// Starts at zero, where TranslateFadeIn ends, and goes on to (-0.3, -0.3), so a window leaves
    /// in the direction it was moving when it came in.
    /// </summary>
    public static UIAnimGroup TranslateFadeOut = Group(Elem(WindowAnimType.Alpha, UITweener.Method.EaseIn, 1, 0),
        new UIAnimElem(WindowAnimType.Translate, UITweener.Method.Linear, Vector2.zero, new Vector2(-0.3f, -0.3f)));

    static UIAnimElem Elem(WindowAnimType type, UITweener.Method method, float from, float to) => new(type, method, from, to);

    static UIAnimGroup Group(params UIAnimElem[] elems) => new(tweenDuration, elems);

    /// <summary>Layers and objects of one engine: a test's fresh engine starts with no layer.</summary>
    sealed class Layers
    {
        public readonly Dictionary<int, WindowManager> map = new();
        /// <summary>
        /// Kept beside the map because a Dictionary promises no enumeration order. ShowWindow adds
        /// a layer to both, and the loops index the map with these numbers, so a layer must not be
        /// taken out of the map alone.
        /// </summary>
        public readonly List<int> order = new();
        public UIRootEx? root;
        public GameObject? globalResObj;
    }

    readonly RuntimeScoped<Layers> layers = new();

    Layers L => layers.GetOrCreate(() => new Layers());

    /// <summary>One stack per layer; never emptied of layers.</summary>
    public Dictionary<int, WindowManager> winManagerMap => L.map;

    List<int> layerOrder => L.order;

    UIRootEx? cachedRoot
    {
        get => L.root;
        set => L.root = value;
    }

    public GameObject? globalResObj
    {
        get => L.globalResObj;
        set => L.globalResObj = value;
    }

    /// <summary>The main UI root, found on first need and kept across scene loads; searched again once it is gone.</summary>
    public UIRootEx? uiRoot
    {
        get
        {
            // A destroyed root compares equal to null here although the reference remains, so the
            // next line drops that reference before the search.
            if (cachedRoot != null) return cachedRoot;
            cachedRoot = null;
            foreach (var root in UIRoot.list)
            {
                // The first main root in the list wins; plain UIRoot objects and roots not marked
                // as main are passed over.
                if (root is not UIRootEx ex || !ex.isMainRoot) continue;
                cachedRoot = ex;
                Engine.Object.DontDestroyOnLoad(ex.gameObject);
                break;
            }
            return cachedRoot;
        }
    }

    /// <summary>
    /// Looks up without creating, so asking about or hiding on an unused layer leaves no empty
    /// stack behind.
    /// </summary>
    WindowManager? Stack(int layer) => winManagerMap.TryGetValue(layer, out var stack) ? stack : null;

    /// <summary>
    /// The defaults are layer 0, hide the current window, and false for isDestroy. In the overloads
    /// a lone bool is hideCurWindow, and isDestroy comes last.
    /// </summary>
    public WindowProxy ShowWindow(string windowName) => ShowWindow(windowName, 0, true, false);

    public WindowProxy ShowWindow(string windowName, bool hideCurWindow) => ShowWindow(windowName, 0, hideCurWindow, false);

    public WindowProxy ShowWindow(string windowName, bool hideCurWindow, bool isDestroy) => ShowWindow(windowName, 0, hideCurWindow, isDestroy);

    public WindowProxy ShowWindow(string windowName, int layer, bool hideCurWindow) => ShowWindow(windowName, layer, hideCurWindow, false);

    /// <summary>Shows a window on a layer; the first window of a layer needs the main UI root, or this throws.</summary>
    public WindowProxy ShowWindow(string windowName, int layer, bool hideCurWindow, bool isDestroy)
    {
        var stack = Stack(layer);
        if (stack == null)
        {
            // The ?? tests the bare reference, which is enough because uiRoot returns either a
            // root it has just checked or found, or a real null. Throwing here comes before the
            // map and the order list change, so a failed show registers no layer.
            var root = uiRoot ?? throw new InvalidOperationException($"no main UI root to show {windowName} on layer {layer}");
            // Layer 3 starts at depth 300. Layers should be 0 or more, since GetWindow and
            // HideAllWindow read a negative number as all layers.
            stack = new WindowManager { winParent = root.gameObject, startDepth = layer * windowDepthCount, windowDepthCount = windowDepthCount };
            winManagerMap[layer] = stack;
            layerOrder.Add(layer);
        }
        return stack.ShowWindow(windowName, hideCurWindow, isDestroy);
    }

    /// <summary>
    /// The type overloads pass the bare class name without its namespace, so the class must be
    /// named exactly as the window.
    /// </summary>
    public WindowProxy ShowWindow(Type type) => ShowWindow(type.Name);

    public WindowProxy ShowWindow(Type type, int layer) => ShowWindow(type.Name, layer, true, false);

    public WindowProxy ShowWindow(Type type, bool hideCurWindow) => ShowWindow(type.Name, hideCurWindow);

    public WindowProxy ShowWindow(Type type, int layer, bool hideCurWindow) => ShowWindow(type.Name, layer, hideCurWindow);

    public WindowProxy ShowWindow(Type type, bool hideCurWindow, bool isDestroy) => ShowWindow(type.Name, hideCurWindow, isDestroy);

    public WindowProxy ShowWindow<T>(bool hideCurWindow, bool isDestroy) => ShowWindow(typeof(T).Name, 0, hideCurWindow, isDestroy);

    /// <summary>
    /// Searches all layers, unlike HideWindow by name, whose short forms look at layer 0 alone.
    /// </summary>
    public WindowProxy? GetWindow(string winName) => GetWindow(winName, -1, true);

    public WindowProxy? GetWindow(Type type) => GetWindow(type.Name, -1, true);

    public WindowProxy? GetWindow(string winName, bool isLast) => GetWindow(winName, -1, isLast);

    public WindowProxy? GetWindow(Type type, bool isLast) => GetWindow(type.Name, -1, isLast);

    public WindowProxy? GetWindow(Type type, int layer, bool isLast) => GetWindow(type.Name, layer, isLast);

    public WindowProxy? GetWindow<T>() => GetWindow(typeof(T).Name, -1, true);

    public WindowProxy? GetWindow<T>(bool isLast) => GetWindow(typeof(T).Name, -1, isLast);

    public WindowProxy? GetWindow<T>(int layer, bool isLast) => GetWindow(typeof(T).Name, layer, isLast);

    /// <summary>One layer, or (negative layer) every layer in creation order, each answering with its last match.</summary>
    public WindowProxy? GetWindow(string winName, int layer, bool isLast)
    {
        if (layer >= 0) return Stack(layer)?.GetWindow(winName, isLast);
        // The layer created first answers first, whatever its depth: if layer 5 was used before
        // layer 0, a window open on both is returned from layer 5.
        foreach (var l in layerOrder)
            if (winManagerMap[l].GetWindow(winName, true) is { } found) return found;
        return null;
    }

    public WindowProxy? GetCurWindow() => GetCurWindow(0);

    public WindowProxy? GetCurWindow(int layer) => Stack(layer)?.GetCurWindow();

    public WindowProxy? GetCurTopShowWindow() => GetCurTopShowWindow(0);

    public WindowProxy? GetCurTopShowWindow(int layer) => Stack(layer)?.GetCurTopShowWindow();

    /// <summary>
    /// Covers layer 0 alone, with destroy and last match as defaults; a window on another layer
    /// needs the overload that takes the layer.
    /// </summary>
    public void HideWindow(string winName) => HideWindow(winName, 0, true, true);

    public void HideWindow(string winName, bool isDestroy, bool isLast) => HideWindow(winName, 0, isDestroy, isLast);

    public void HideWindow(Type type) => HideWindow(type.Name, 0, true, true);

    public void HideWindow(Type type, bool isDestroy, bool isLast) => HideWindow(type.Name, 0, isDestroy, isLast);

    public void HideWindow(string winName, int layer, bool isDestroy, bool isLast)
    {
        var stack = Stack(layer);
        // Without a stack the ?. skips the inner GetWindow as well. With a stack but no matching
        // window, null is handed on to the stack's HideWindow.
        stack?.HideWindow(stack.GetWindow(winName, isLast), isDestroy);
    }

    public void HideWindow(int layer, WindowProxy? window, bool isDestroy) => Stack(layer)?.HideWindow(window, isDestroy);

    public void HideWindow(WindowProxy? window, bool isDestroy) => HideWindow(0, window, isDestroy);

    public void HideCurWindow() => HideCurWindow(0, true);

    public void HideCurWindow(bool isDestroy) => HideCurWindow(0, isDestroy);

    public void HideCurWindow(int layer, bool isDestroy) => Stack(layer)?.HideCurWindow(isDestroy);

    public void HidePreWindow() => HidePreWindow(0, true);

    public void HidePreWindow(bool isDestroy) => HidePreWindow(0, isDestroy);

    public void HidePreWindow(int layer, bool isDestroy) => Stack(layer)?.HidePreWindow(isDestroy);

    /// <summary>
    /// Reaches every layer, whereas HideCurWindow, HidePreWindow and HideAllWindowRemainOne default
    /// to layer 0.
    /// </summary>
    public void HideAllWindow() => HideAllWindow(-1, true, 0);

    public void HideAllWindow(bool isDestroy) => HideAllWindow(-1, isDestroy, 0);

    public void HideAllWindow(bool isDestroy, int remainNum) => HideAllWindow(-1, isDestroy, remainNum);

    /// <summary>One layer, or (negative layer) every layer in creation order, each keeping remainNum windows.</summary>
    public void HideAllWindow(int layer, bool isDestroy, int remainNum)
    {
        if (layer >= 0)
        {
            Stack(layer)?.HideAllWindow(isDestroy, remainNum);
            return;
        }
        // The count applies per layer: remainNum 1 over three layers can leave three windows.
        // Nothing run by this loop may show a window on a new layer, because adding to layerOrder
        // ends the enumeration with an exception.
        foreach (var l in layerOrder) winManagerMap[l].HideAllWindow(isDestroy, remainNum);
    }

    public void HideAllWindowRemainOne() => HideAllWindowRemainOne(0, true);

    public void HideAllWindowRemainOne(bool isDestroy) => HideAllWindowRemainOne(0, isDestroy);

    public void HideAllWindowRemainOne(int layer, bool isDestroy) => Stack(layer)?.HideAllWindowRemainOne(isDestroy);

    public void PlayAnimAndHideCurWindow(IUIAnimElem? curWindowAnim, bool curForward, IUIAnimElem? preWindowAnim, bool preForward,
        bool isDestroy) => PlayAnimAndHideCurWindow(0, curWindowAnim, curForward, preWindowAnim, preForward, isDestroy);

    public void PlayAnimAndHideCurWindow(int layer, IUIAnimElem? curWindowAnim, bool curForward, IUIAnimElem? preWindowAnim,
        bool preForward, bool isDestroy) =>
        Stack(layer)?.PlayAnimAndHideCurWindow(curWindowAnim, curForward, preWindowAnim, preForward, isDestroy);

    public void PlayAnimAndHidePreWindow(IUIAnimElem? curWindowAnim, bool curForward, IUIAnimElem? preWindowAnim, bool preForward,
        int action) => PlayAnimAndHidePreWindow(0, curWindowAnim, curForward, preWindowAnim, preForward, action);

    public void PlayAnimAndHidePreWindow(int layer, IUIAnimElem? curWindowAnim, bool curForward, IUIAnimElem? preWindowAnim,
        bool preForward, int action) =>
        Stack(layer)?.PlayAnimAndHidePreWindow(curWindowAnim, curForward, preWindowAnim, preForward, action);

    public void PlayAnim(IUIAnimElem? curWindowAnim, bool curForward, Action? curCallBack, IUIAnimElem? preWindowAnim, bool preForward,
        Action? preCallBack) => PlayAnim(0, curWindowAnim, curForward, curCallBack, preWindowAnim, preForward, preCallBack);

    /// <summary>
    /// On a layer without a stack neither callback is invoked, so a caller must not wait for one
    /// there.
    /// </summary>
    public void PlayAnim(int layer, IUIAnimElem? curWindowAnim, bool curForward, Action? curCallBack, IUIAnimElem? preWindowAnim,
        bool preForward, Action? preCallBack) =>
        Stack(layer)?.PlayAnim(curWindowAnim, curForward, curCallBack, preWindowAnim, preForward, preCallBack);

    /// <summary>
    /// Creates the global UI object from the template the main root names, then calls back; a template that fails to
    /// load still calls back (the failure logged), so start-up never waits for it for ever.
    /// </summary>
    public void CreateGlobalResource(Action? callback)
    {
        // An existing object means the callback runs at once, before this method returns;
        // otherwise it runs when the load completes.
        if (globalResObj != null)
        {
            callback?.Invoke();
            return;
        }
        // A missing root or UIGlobalResource throws to the caller before any load starts, and then
        // the callback is not invoked.
        var root = uiRoot ?? throw new InvalidOperationException("no main UI root to create the global UI resources under");
        var resource = root.GetComponent<UIGlobalResource>() ??
                       throw new InvalidOperationException("the main UI root has no UIGlobalResource naming the global UI template");
        var path = resource.UIRootPrefabPath ?? "";
        ResourceManager.LoadAssetAsync(path, (obj, _) =>
        {
            try
            {
                // The load can finish much later, so the template is tested for being alive and
                // the root is asked for again instead of using the one found above.
                if (obj is GameObject template && template && uiRoot is { } parent)
                    globalResObj = (GameObject)Engine.Object.Instantiate(template, parent.transform);
                else
                    Debug.LogError($"the global UI template '{path}' could not be loaded");
            }
            finally
            {
                // In the finally so that an exception from Instantiate cannot swallow the
                // callback.
                callback?.Invoke();
            }
        });
    }

    public void DestroyGlobalResource()
    {
        if (globalResObj == null) return;
        Engine.Object.Destroy(globalResObj);
        // Cleared at once, so CreateGlobalResource can build a new object straight away without
        // depending on when the destroyed one starts to compare as null.
        globalResObj = null;
    }
}
