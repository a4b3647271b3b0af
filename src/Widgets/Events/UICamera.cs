using Engine;

namespace Widgets;

/// <summary>
/// Turns touches, the mouse and keys into widget events for the camera on its object: each touch is ray-cast
/// against the colliders of the layers this camera serves, the topmost widget (panel depth, then widget depth) is
/// the one touched, and it receives "OnPress", "OnClick", "OnDrag", ... as messages to its components (which
/// includes its <see cref="UIEventListener"/>). Touches outside a clipping panel's region do not reach its widgets.
/// The first enabled UI camera reads the input each frame; every UI camera takes part in the ray-cast, highest depth
/// first.
/// </summary>
public sealed partial class UICamera : MonoBehaviour
{
    public enum ControlScheme
    {
        Mouse = 0,
        Touch = 1,
        Controller = 2,
    }

    /// <summary>When a release counts as a click: never, always, or only while the touch has not moved too far.</summary>
    public enum ClickNotification
    {
        None = 0,
        Always = 1,
        BasedOnDelta = 2,
    }

    /// <summary>The layers whose colliders receive events (combined with the camera's culling mask).</summary>
    public LayerMask eventReceiverMask = -1;

    public bool useMouse = true;
    public bool useTouch = true;
    public bool allowMultiTouch = true;
    public bool useKeyboard = true;

    /// <summary>Pixels a touch must travel before it becomes a drag, for the mouse and for fingers.</summary>
    public float mouseDragThreshold = 4f;
    public float touchDragThreshold = 40f;

    /// <summary>Pixels beyond which a press no longer ends in a click.</summary>
    public float mouseClickThreshold = 10f;
    public float touchClickThreshold = 40f;

    /// <summary>How far the ray reaches; 0 or less means the camera's far plane.</summary>
    public float rangeDistance = -1f;

    public KeyCode submitKey0 = KeyCode.Return;
    public KeyCode submitKey1 = KeyCode.KeypadEnter;
    public KeyCode cancelKey0 = KeyCode.Escape;

    /// <summary>Two clicks closer than this (seconds) make a double click.</summary>
    public const float DoubleClickTime = 0.35f;

    Camera? mCam;

    static EventState State => EventState.Current;

    public Camera? cachedCamera => mCam ? mCam : mCam = GetComponent<Camera>();

    /// <summary>The enabled UI cameras, highest camera depth first.</summary>
    public static List<UICamera> list => State.Cameras;

    /// <summary>The UI camera that reads the input: the first of <see cref="list"/>.</summary>
    public static UICamera? eventHandler => State.Cameras.Count > 0 ? State.Cameras[0] : null;

    public static Camera? mainCamera => eventHandler is { } h ? h.cachedCamera : null;

    /// <summary>The UI camera whose event is being delivered now.</summary>
    public static UICamera? current => State.Handling;

    /// <summary>The camera through which the current event's touch was ray-cast.</summary>
    public static Camera? currentCamera
    {
        get => State.CurrentCamera;
        set => State.CurrentCamera = value;
    }

    /// <summary>The touch whose event is being delivered now; null between events.</summary>
    public static MouseOrTouch? currentTouch
    {
        get => State.CurrentTouch;
        set => State.CurrentTouch = value;
    }

    /// <summary>The finger of the current event; -1 the mouse without a button, -100 none.</summary>
    public static int currentTouchID
    {
        get => State.CurrentTouchId;
        set => State.CurrentTouchId = value;
    }

    public static ControlScheme currentScheme
    {
        get => State.CurrentScheme;
        set => State.CurrentScheme = value;
    }

    public static KeyCode currentKey => State.CurrentKey;

    /// <summary>The fingers on the screen, in the order they went down.</summary>
    public static List<MouseOrTouch> activeTouches => State.ActiveTouches;

    public static int touchCount => State.ActiveTouches.Count;

    public static int dragCount
    {
        get
        {
            var n = 0;
            foreach (var t in State.ActiveTouches)
                if (t.dragged != null) n++;
            return n;
        }
    }

    /// <summary>True while an "OnDrag", "OnDragStart", "OnDragOver" or "OnDragOut" is being delivered.</summary>
    public static bool isDragging
    {
        get => State.IsDragging;
        private set => State.IsDragging = value;
    }

    /// <summary>Where the last event happened, in screen pixels.</summary>
    public static Vector2 lastEventPosition
    {
        get => State.LastEventPosition;
        set => State.LastEventPosition = value;
    }

    public static Vector2 lastTouchPosition => State.LastEventPosition;

    /// <summary>Where the last ray-cast met its collider, in world space.</summary>
    public static Vector3 lastWorldPosition => State.LastWorldPosition;

    public static RaycastHit lastHit => State.LastHit;

    /// <summary>Receives the events of touches that hit no widget.</summary>
    public static GameObject? fallThrough
    {
        get => State.FallThrough;
        set => State.FallThrough = value;
    }

    /// <summary>Receives a copy of every event, whoever it was for.</summary>
    public static GameObject? genericEventHandler
    {
        get => State.GenericEventHandler;
        set => State.GenericEventHandler = value;
    }

    /// <summary>The object under the mouse (or the last touch); setting it sends "OnHover" to the old and the new one.</summary>
    public static GameObject? hoveredObject
    {
        get => State.Hovered ? State.Hovered : null;
        set => SetHovered(value);
    }

    /// <summary>The object that last received a press (or that was selected); setting it sends "OnSelect".</summary>
    public static GameObject? selectedObject
    {
        get => State.Selected ? State.Selected : null;
        set => SetSelected(value);
    }

    /// <summary>True while the selected object is an input field that has the keyboard.</summary>
    public static bool inputHasFocus => State.FocusedInput is { } input && input && input.isActiveAndEnabled && input.gameObject == selectedObject;

    /// <summary>True when the given touch (or the current one) is over a widget.</summary>
    public static bool isOverUI
    {
        get
        {
            foreach (var t in State.ActiveTouches)
                if (t.current != null && t.current != fallThrough) return true;
            var m = State.Mouse.current;
            return m != null && m != fallThrough;
        }
    }

    /// <summary>Whether the object is the one hovered by the mouse.</summary>
    public static bool IsHighlighted(GameObject go) => hoveredObject == go;

    public static bool IsPressed(GameObject go)
    {
        foreach (var t in State.ActiveTouches)
            if (t.pressed == go) return true;
        return State.Mouse.pressed == go;
    }

    /// <summary>
    /// The touch of a finger; a finger that is not down becomes active. A finger keeps its touch between presses,
    /// so a second tap can be told to be a double click.
    /// </summary>
    public static MouseOrTouch GetTouch(int id)
    {
        if (id < 0) return State.Mouse;
        if (!State.Touches.TryGetValue(id, out var touch))
        {
            touch = new MouseOrTouch();
            State.Touches.Add(id, touch);
        }
        if (!State.ActiveTouches.Contains(touch))
        {
            touch.touchBegan = true;
            State.ActiveTouches.Add(touch);
        }
        return touch;
    }

    /// <summary>The finger is no longer down.</summary>
    public static void RemoveTouch(int id)
    {
        if (State.Touches.TryGetValue(id, out var touch)) State.ActiveTouches.Remove(touch);
    }

    /// <summary>The UI camera that serves a layer, or null.</summary>
    public static UICamera? FindCameraForLayer(int layer)
    {
        var bit = 1 << layer;
        foreach (var c in State.Cameras)
        {
            var cam = c.cachedCamera;
            if (cam && (cam!.cullingMask & bit) != 0) return c;
        }
        return null;
    }

    /// <summary>
    /// Sends an event to an object (when it is active) and, as a copy, to the generic event handler. A handler that
    /// throws is logged and the others still run.
    /// </summary>
    public static void Notify(GameObject? go, string funcName, object? obj)
    {
        if (go is null || !go || !go.activeInHierarchy) return;
        EventMessages.Send(go, funcName, obj);
        var generic = genericEventHandler;
        if (generic && generic != go && generic!.activeInHierarchy) EventMessages.Send(generic, funcName, obj);
    }

    static void SetHovered(GameObject? go)
    {
        var old = hoveredObject;
        if (old == go) return;
        State.Hovered = go;
        if (old != null) Notify(old, "OnHover", false);
        if (go != null) Notify(go, "OnHover", true);
    }

    static void SetSelected(GameObject? go)
    {
        var old = selectedObject;
        if (old == go) return;
        State.Selected = go;
        if (old != null) Notify(old, "OnSelect", false);
        if (go != null && go == State.Selected) Notify(go, "OnSelect", true);
    }

    protected override void OnEnable()
    {
        var cameras = State.Cameras;
        if (!cameras.Contains(this)) cameras.Add(this);
        SortCameras(cameras);
    }

    static void SortCameras(List<UICamera> cameras) =>
        cameras.Sort(static (a, b) => Depth(b).CompareTo(Depth(a)));

    static float Depth(UICamera c) => c.cachedCamera is { } cam && cam ? cam.depth : 0;

    protected override void OnDisable() => State.Cameras.Remove(this);

    protected override void Update()
    {
        var state = State;
        if (state.SortedFrame != Time.frameCount)
        {
            // camera depths may change at any time; the reader and the ray-cast order follow them
            state.SortedFrame = Time.frameCount;
            SortCameras(state.Cameras);
        }
        // one reader per frame: the first enabled UI camera
        if (eventHandler != this) return;
        if (state.ProcessedFrame == Time.frameCount) return;
        state.ProcessedFrame = Time.frameCount;
        state.Handling = this;
        try
        {
            if (useTouch) ProcessTouches();
            if (useMouse) ProcessMouse();
            if (useKeyboard) ProcessKeys();
        }
        finally
        {
            state.Handling = null;
            state.CurrentTouch = null;
            state.CurrentTouchId = -100;
        }
    }
}
