namespace Engine;

/// <summary>The keys, mouse and touches of the current frame.</summary>
public static class Input
{
    static InputState State => EngineRuntime.Current.Input;

    public static bool GetKey(KeyCode key) => State.IsHeld(key);
    public static bool GetKeyDown(KeyCode key) => State.WentDown(key);
    public static bool GetKeyUp(KeyCode key) => State.WentUp(key);

    public static bool GetMouseButton(int button) => State.IsHeld(InputState.MouseKey(button));
    public static bool GetMouseButtonDown(int button) => State.WentDown(InputState.MouseKey(button));
    public static bool GetMouseButtonUp(int button) => State.WentUp(InputState.MouseKey(button));

    /// <summary>True while any key or mouse button is held.</summary>
    public static bool anyKey => State.AnyHeld;

    /// <summary>True in the frame a key or mouse button went down.</summary>
    public static bool anyKeyDown => State.AnyDown;

    public static string inputString => State.InputString;

    /// <summary>The mouse in screen pixels with the origin at the bottom left; z is 0.</summary>
    public static Vector3 mousePosition
    {
        get
        {
            var p = State.MousePosition;
            return new Vector3(p.x, p.y, 0);
        }
    }

    /// <summary>How far the mouse wheel turned this frame (positive y away from the user).</summary>
    public static Vector2 mouseScrollDelta => State.ScrollDelta;

    /// <summary>The device's acceleration in units of standard gravity, gravity included: (0, 0, -1) lying flat.</summary>
    public static Vector3 acceleration => State.Acceleration;

    public static int touchCount => State.Touches.Count;

    public static Touch GetTouch(int index)
    {
        var list = State.Touches;
        if ((uint)index >= (uint)list.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"There are {list.Count} touches this frame.");
        return list[index];
    }

    public static Touch[] touches => State.Touches.ToArray();
}
