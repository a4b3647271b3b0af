using Engine;
using LuaBinding;
using Widgets;

/// <summary>
/// A handle to a view whose template "prefab/ui/" + name may still be loading: it instantiates the template under its
/// parent, binds the window component to its controller, and replays an Init and an opening animation asked for before
/// the template arrived.
/// </summary>
public partial class ViewProxy
{
    public static string uiPath = "prefab/ui/";

    public int preWindowAction;
    public string? winName;
    public LuaTable? luaParam;
    public bool initCalled;
    public bool inited;
    public Action<ViewProxy>? initedCallback;
    public IUIAnimElem? closeAnimElem;
    public bool closeAnimForward;
    public IUIAnimElem? animParam;
    public bool animReverse;
    public Action? animCallBack;
    public WindowManager? parentWinManager;
    public LoadingState loadingState = LoadingState.None;
    public bool isDestroyed;
    public Window? win;
    public Bounds uiBounds;
    public Vector3 localPos;
    public GameObject? parentGo;

    bool active;
    Action<object?, string>? loadCallback;

    /// <summary>The one callback handed to the loader, so repeated requests fold into one and cancelling finds it.</summary>
    Action<object?, string> LoadCallback => loadCallback ??= LoadComplete;

    public string path => uiPath + winName;

    public virtual bool isActive
    {
        get => active;
        set
        {
            if (active == value) return;
            active = value;
            if (win == null)
            {
                if (isDestroyed) return;
                loadingState = LoadingState.Loading;
                ResourceManager.LoadAssetAsync(path, LoadCallback);
            }
            else win.gameObject.SetActive(value);
        }
    }

    public bool isLoadComplete => loadingState == LoadingState.Finish;

    public virtual void LoadComplete(object? obj, string path)
    {
        if (obj == null)
        {
            Debug.LogError("加载" + winName + "失败");
            loadingState = LoadingState.Failed;
            return;
        }
        if (!InitUIGameObject(obj)) return;
        InitView();
    }

    public virtual void Refresh()
    {
    }

    public virtual void InitView()
    {
    }

    /// <summary>
    /// Instantiates the template and binds its window; false when there is nothing to bind (the proxy is destroyed,
    /// or the template is no usable window, which leaves it <see cref="LoadingState.Failed"/> with the error logged).
    /// </summary>
    public virtual bool InitUIGameObject(object? obj)
    {
        if (isDestroyed) return false;
        if (obj is not GameObject template || !template)
        {
            Debug.LogError("load prefab failed: InitUIGameObject: " + (obj == null ? "True" : "False") + "  " +
                           (obj is GameObject ? "False" : "True") + "  " + path);
            loadingState = LoadingState.Failed;
            return false;
        }
        var windowsOnTemplate = template.GetComponents<Window>();
        if (windowsOnTemplate.Length == 0)
        {
            // no window to bind: the template is not instantiated at all, so nothing half-made is left behind
            Debug.LogError("need inherit from window class: " + winName);
            loadingState = LoadingState.Failed;
            return false;
        }

        var instance = (GameObject)Engine.Object.Instantiate(template, parentGo != null ? parentGo.transform : null);
        instance.transform.localPosition = Vector3.zero;
        instance.transform.localRotation = Quaternion.identity;
        instance.transform.localScale = Vector3.one;
        if (parentGo != null) SetLayer(instance.transform, parentGo.layer);

        var found = instance.GetComponents<Window>();
        var chosen = found.FirstOrDefault(w => w.GetType().Name == winName) ?? found[0];
        foreach (var other in found)
            if (!ReferenceEquals(other, chosen)) Engine.Object.DestroyImmediate(other);
        chosen.SetLuaCtrlName("View/" + winName + "Ctrl");
        chosen.proxy = this;
        win = chosen;

        instance.SetActive(active);
        uiBounds = MeasureBounds(instance.transform);
        instance.transform.localPosition = localPos;
        loadingState = LoadingState.Finish;
        if (initCalled) InitNow();
        return true;
    }

    static void SetLayer(Transform t, int layer)
    {
        t.gameObject.layer = layer;
        foreach (Transform child in t) SetLayer(child, layer);
    }

    /// <summary>The widgets' extent in the instance's own space, inactive widgets included.</summary>
    static Bounds MeasureBounds(Transform root)
    {
        var widgets = root.GetComponentsInChildren<UIWidget>(true);
        if (widgets.Length == 0) return new Bounds(Vector3.zero, Vector3.zero);
        var min = new Vector3(float.MaxValue, float.MaxValue, float.MaxValue);
        var max = new Vector3(float.MinValue, float.MinValue, float.MinValue);
        var toRoot = root.worldToLocalMatrix;
        foreach (var widget in widgets)
        {
            foreach (var corner in widget.worldCorners)
            {
                var p = toRoot.MultiplyPoint3x4(corner);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        var bounds = new Bounds((min + max) * 0.5f, max - min);
        return bounds;
    }

    public void Init() => Init(null);

    public void Init(LuaTable? luaParam)
    {
        var global = RootWindowManager.globalAnim;
        Init(luaParam, global, global == null || RootWindowManager.globalAnimForward);
    }

    public void Init(LuaTable? luaParam, IUIAnimElem? animParam) => Init(luaParam, animParam, true);

    /// <summary>
    /// Binds and initialises the controller once the template is there (now, or when it arrives), then plays the
    /// opening animation on this proxy's own stack entry; the closing animation is the same one played the other way.
    /// </summary>
    public void Init(LuaTable? luaParam, IUIAnimElem? animParam, bool animReverse)
    {
        initCalled = true;
        if (inited) return;
        if (!ReferenceEquals(this.luaParam, luaParam)) this.luaParam?.Dispose();
        this.luaParam = luaParam;
        closeAnimElem = animParam;
        closeAnimForward = !animReverse;
        if (animParam != null)
        {
            this.animParam = animParam;
            this.animReverse = animReverse;
            animCallBack = null;
        }
        if (win != null) InitNow();
    }

    /// <summary>Runs the controller's Init, then the opening animation that was given or parked meanwhile.</summary>
    void InitNow()
    {
        inited = true;
        win!.Init(luaParam);
        luaParam?.Dispose();
        luaParam = null;
        initedCallback?.Invoke(this);

        var anim = animParam;
        var reverse = animReverse;
        var callBack = animCallBack;
        animParam = null;
        animCallBack = null;
        if (anim == null || win == null) return;
        if (callBack != null) win.SetAnim(anim, reverse, callBack);
        else PlayOpening(anim, reverse);
    }

    /// <summary>Plays the opening on this proxy's stack entry; a view outside any stack just plays it on its window.</summary>
    protected virtual void PlayOpening(IUIAnimElem animParam, bool animReverse) => win?.SetAnim(animParam, animReverse, null);

    /// <summary>Plays on the window once it is initialised; until then the animation and its callback are parked.</summary>
    public void SetAnim(IUIAnimElem? animParam, bool animReverse, Action? callBack)
    {
        if (win != null && inited)
        {
            if (animParam != null) win.SetAnim(animParam, animReverse, callBack);
            return;
        }
        this.animParam = animParam;
        this.animReverse = animReverse;
        animCallBack = callBack;
    }

    public IUIAnimElem? GetCloseAnim(out bool forward)
    {
        forward = closeAnimForward;
        return closeAnimElem;
    }

    public void PlayAnimAndHidePreWindow(IUIAnimElem? animElem, bool forward) => PlayAnimAndHidePreWindow(animElem, forward, animElem, !forward);

    public void PlayAnimAndHidePreWindow(IUIAnimElem? animElem, bool forward, IUIAnimElem? closeAnimElem, bool closeAnimForward)
    {
        this.closeAnimElem = closeAnimElem;
        this.closeAnimForward = closeAnimForward;
        if (animElem == null) return;
        if (win != null && inited) PlayOpening(animElem, forward);
        else SetAnim(animElem, forward, null);
    }

    public void UpdateUI()
    {
        if (loadingState == LoadingState.Finish) Refresh();
    }

    public virtual void Destroy()
    {
        if (win != null)
        {
            Engine.Object.Destroy(win.gameObject);
            win = null;
        }
        else if (loadCallback != null)
        {
            ResourceManager.CancelAsyncTask(path, loadCallback);
        }
        luaParam?.Dispose();
        luaParam = null;
        isDestroyed = true;
    }

    public virtual void SetPosition(float x, float y)
    {
        localPos.x = x;
        localPos.y = y;
        if (loadingState == LoadingState.Finish && win != null) win.transform.localPosition = localPos;
    }

    public GameObject? GetGameObject(string childPath)
    {
        if (win == null) return null;
        var t = win.transform.Find(childPath);
        return t != null ? t.gameObject : null;
    }

    public T? GetComponent<T>(string childPath) where T : Component
    {
        var go = GetGameObject(childPath);
        return go != null ? go.GetComponent<T>() : null;
    }

    public virtual void Close()
    {
    }

    public virtual void Close(IUIAnimElem? animElem, bool forward)
    {
    }
}
