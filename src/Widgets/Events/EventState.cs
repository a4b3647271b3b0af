using Engine;

namespace Widgets;

/// <summary>
/// The event system's state of one engine runtime: the UI cameras, the touches under way and the objects that are
/// hovered and selected. Kept per runtime so every test's engine starts with none.
/// </summary>
sealed class EventState
{
    static readonly RuntimeScoped<EventState> ByRuntime = new();

    public static EventState Current => ByRuntime.GetOrCreate(() => new EventState());

    public readonly List<UICamera> Cameras = new();
    public readonly Dictionary<int, UICamera.MouseOrTouch> Touches = new();
    public readonly List<UICamera.MouseOrTouch> ActiveTouches = new();
    public readonly UICamera.MouseOrTouch Mouse = new();

    public UICamera? Handling;
    public Camera? CurrentCamera;
    public UICamera.MouseOrTouch? CurrentTouch;
    public int CurrentTouchId = -100;
    public UICamera.ControlScheme CurrentScheme = UICamera.ControlScheme.Touch;
    public KeyCode CurrentKey;
    public GameObject? Hovered;
    public GameObject? Selected;
    public GameObject? FallThrough;
    public GameObject? GenericEventHandler;
    public bool IsDragging;
    public Vector2 LastEventPosition;
    public Vector3 LastWorldPosition;
    public RaycastHit LastHit;
    public GameObject? LastHitObject;

    // the input field that has the keyboard; it reads keys itself, so the camera sends it none
    public MonoBehaviour? FocusedInput;
    public int ProcessedFrame = -1;
    public int SortedFrame = -1;
    public bool MouseSeen;
    public Vector2 LastMouse = new(float.NaN, float.NaN);
}
