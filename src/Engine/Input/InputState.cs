using System.Text;

namespace Engine;

/// <summary>
/// This frame's input as the backend read it; <see cref="Input"/> answers from here. What the backend or a test
/// feeds in (<see cref="PressKey"/>, <see cref="SetMouse"/>, <see cref="BeginTouch"/>, ...) is queued and becomes
/// visible together when the next frame starts, so a key pressed between two frames is "down" for exactly one
/// frame. Positions are screen pixels with the origin at the bottom left. The mouse's left button is also touch 0.
/// </summary>
public sealed class InputState
{
    enum EventKind { KeyDown, KeyUp, Mouse, Text, TouchBegin, TouchMove, TouchEnd, Scroll }

    readonly record struct InputEvent(EventKind Kind, KeyCode Key = KeyCode.None, int Finger = 0,
        Vector2 Position = default, string? Text = null);

    sealed class TrackedTouch(int fingerId, Vector2 position)
    {
        public int FingerId { get; } = fingerId;
        public Vector2 Position { get; set; } = position;
        public Vector2 PreviousPosition { get; set; } = position;
        public bool BeganThisFrame { get; set; } = true;
        public bool EndedThisFrame { get; set; }
        public TouchPhase Phase { get; set; } = TouchPhase.Began;
    }

    readonly List<InputEvent> pending = [];
    // events of a finger that already began or ended this frame wait for the next one, so each phase is seen
    readonly List<InputEvent> carried = [];
    readonly HashSet<KeyCode> held = [];
    readonly HashSet<KeyCode> down = [];
    readonly HashSet<KeyCode> up = [];
    readonly List<TrackedTouch> touches = [];
    readonly HashSet<int> deferredFingers = [];
    readonly List<InputEvent> frameEvents = [];
    readonly StringBuilder typed = new();
    Touch[] frameTouches = [];
    Vector2 mouse;
    Vector2 leftPressPosition;
    Vector3 pendingAcceleration = FlatOnTheTable;

    // a phone lying still, screen up: gravity alone, pointing away from the screen
    static readonly Vector3 FlatOnTheTable = new(0, 0, -1);

    public void PressKey(KeyCode key) => pending.Add(new InputEvent(EventKind.KeyDown, key));
    public void ReleaseKey(KeyCode key) => pending.Add(new InputEvent(EventKind.KeyUp, key));

    public void PressMouse(int button) => PressKey(MouseKey(button));
    public void ReleaseMouse(int button) => ReleaseKey(MouseKey(button));

    /// <summary>Moves the mouse (origin bottom left); while the left button is held this also moves touch 0.</summary>
    public void SetMouse(Vector2 position) => pending.Add(new InputEvent(EventKind.Mouse, Position: position));

    /// <summary>Turns the mouse wheel (positive y away from the user); the turns of a frame add up.</summary>
    public void ScrollMouse(Vector2 delta) => pending.Add(new InputEvent(EventKind.Scroll, Position: delta));

    /// <summary>Characters typed this frame, as <see cref="Input.inputString"/> reports them.</summary>
    public void TypeText(string text) => pending.Add(new InputEvent(EventKind.Text, Text: text));

    public void BeginTouch(int fingerId, Vector2 position) =>
        pending.Add(new InputEvent(EventKind.TouchBegin, Finger: fingerId, Position: position));

    public void MoveTouch(int fingerId, Vector2 position) =>
        pending.Add(new InputEvent(EventKind.TouchMove, Finger: fingerId, Position: position));

    public void EndTouch(int fingerId) => pending.Add(new InputEvent(EventKind.TouchEnd, Finger: fingerId));

    /// <summary>The device's acceleration from the next frame on, in units of standard gravity, gravity included.</summary>
    public void SetAcceleration(Vector3 acceleration) => pendingAcceleration = acceleration;

    internal bool IsHeld(KeyCode key) => held.Contains(key);
    internal bool WentDown(KeyCode key) => down.Contains(key);
    internal bool WentUp(KeyCode key) => up.Contains(key);
    internal bool AnyHeld => held.Count > 0;
    internal bool AnyDown => down.Count > 0;
    internal Vector2 MousePosition => mouse;

    /// <summary>Where the left button went down last, so a click can be told from a drag that ends elsewhere.</summary>
    internal Vector2 LeftPressPosition => leftPressPosition;

    internal Vector3 Acceleration { get; private set; } = FlatOnTheTable;
    internal Vector2 ScrollDelta { get; private set; }
    internal string InputString { get; private set; } = "";
    internal IReadOnlyList<Touch> Touches => frameTouches;

    internal static KeyCode MouseKey(int button)
    {
        if (button is < 0 or > 6) throw new ArgumentOutOfRangeException(nameof(button), button, "Mouse buttons are 0 to 6.");
        return KeyCode.Mouse0 + button;
    }

    /// <summary>Starts a frame: last frame's edges end and everything queued since becomes this frame's input.</summary>
    internal void NextFrame()
    {
        down.Clear();
        up.Clear();
        touches.RemoveAll(t => t.Phase is TouchPhase.Ended or TouchPhase.Canceled);
        foreach (var t in touches)
        {
            t.PreviousPosition = t.Position;
            t.BeganThisFrame = false;
        }

        // the frame's events are walked from a list of their own, since a deferred touch goes back to carried
        var events = frameEvents;
        events.Clear();
        events.AddRange(carried);
        events.AddRange(pending);
        carried.Clear();
        pending.Clear();
        deferredFingers.Clear();
        var keysDeferred = false;

        var text = typed.Clear();
        var scroll = Vector2.zero;
        foreach (var e in events)
        {
            switch (e.Kind)
            {
                case EventKind.KeyDown:
                    // a press after a release (a key tapped again, the next chord) waits for the next frame with the
                    // keys that follow it, in order: a frame shows one chord, so every tap counts with what was held
                    if (up.Count > 0 || keysDeferred)
                    {
                        keysDeferred = true;
                        carried.Add(e);
                        break;
                    }
                    if (!held.Add(e.Key)) break;
                    down.Add(e.Key);
                    if (e.Key == KeyCode.Mouse0)
                    {
                        leftPressPosition = mouse;
                        ApplyTouch(new InputEvent(EventKind.TouchBegin, Finger: 0, Position: mouse));
                    }
                    break;
                case EventKind.KeyUp:
                    if (keysDeferred)
                    {
                        carried.Add(e);
                        break;
                    }
                    if (!held.Remove(e.Key)) break;
                    up.Add(e.Key);
                    if (e.Key == KeyCode.Mouse0) ApplyTouch(new InputEvent(EventKind.TouchEnd, Finger: 0));
                    break;
                case EventKind.Mouse:
                    mouse = e.Position;
                    if (held.Contains(KeyCode.Mouse0))
                        ApplyTouch(new InputEvent(EventKind.TouchMove, Finger: 0, Position: mouse));
                    break;
                case EventKind.Text:
                    text.Append(e.Text);
                    break;
                case EventKind.Scroll:
                    scroll += e.Position;
                    break;
                default:
                    ApplyTouch(e);
                    break;
            }
        }
        InputString = text.ToString();
        ScrollDelta = scroll;
        Acceleration = pendingAcceleration;

        foreach (var t in touches)
        {
            t.Phase = t.BeganThisFrame ? TouchPhase.Began
                : t.EndedThisFrame ? TouchPhase.Ended
                : t.Position != t.PreviousPosition ? TouchPhase.Moved
                : TouchPhase.Stationary;
        }
        frameTouches = touches.Count == 0 ? [] : touches.Select(t => new Touch
        {
            fingerId = t.FingerId,
            position = t.Position,
            deltaPosition = t.BeganThisFrame ? Vector2.zero : t.Position - t.PreviousPosition,
            phase = t.Phase,
            tapCount = 1,
        }).ToArray();
    }

    void ApplyTouch(InputEvent e)
    {
        if (deferredFingers.Contains(e.Finger))
        {
            carried.Add(e);
            return;
        }
        var touch = touches.Find(t => t.FingerId == e.Finger);
        switch (e.Kind)
        {
            case EventKind.TouchBegin when touch is { EndedThisFrame: true }:
            case EventKind.TouchEnd when touch is { BeganThisFrame: true }:
                deferredFingers.Add(e.Finger);
                carried.Add(e);
                break;
            case EventKind.TouchBegin:
                if (touch != null) touches.Remove(touch);
                touches.Add(new TrackedTouch(e.Finger, e.Position));
                break;
            case EventKind.TouchMove when touch is { EndedThisFrame: false }:
                touch.Position = e.Position;
                break;
            case EventKind.TouchEnd when touch is { EndedThisFrame: false }:
                touch.EndedThisFrame = true;
                break;
        }
    }
}
