using Raylib_cs;

namespace Engine.Rendering;

public sealed partial class WindowBackend
{
    static readonly Dictionary<KeyboardKey, KeyCode> KeyCodes = new()
    {
        [KeyboardKey.Space] = KeyCode.Space,
        [KeyboardKey.Apostrophe] = KeyCode.Quote,
        [KeyboardKey.Comma] = KeyCode.Comma,
        [KeyboardKey.Minus] = KeyCode.Minus,
        [KeyboardKey.Period] = KeyCode.Period,
        [KeyboardKey.Slash] = KeyCode.Slash,
        [KeyboardKey.Zero] = KeyCode.Alpha0,
        [KeyboardKey.One] = KeyCode.Alpha1,
        [KeyboardKey.Two] = KeyCode.Alpha2,
        [KeyboardKey.Three] = KeyCode.Alpha3,
        [KeyboardKey.Four] = KeyCode.Alpha4,
        [KeyboardKey.Five] = KeyCode.Alpha5,
        [KeyboardKey.Six] = KeyCode.Alpha6,
        [KeyboardKey.Seven] = KeyCode.Alpha7,
        [KeyboardKey.Eight] = KeyCode.Alpha8,
        [KeyboardKey.Nine] = KeyCode.Alpha9,
        [KeyboardKey.Semicolon] = KeyCode.Semicolon,
        [KeyboardKey.Equal] = KeyCode.Equals,
        [KeyboardKey.LeftBracket] = KeyCode.LeftBracket,
        [KeyboardKey.Backslash] = KeyCode.Backslash,
        [KeyboardKey.RightBracket] = KeyCode.RightBracket,
        [KeyboardKey.Grave] = KeyCode.BackQuote,
        [KeyboardKey.A] = KeyCode.A,
        [KeyboardKey.B] = KeyCode.B,
        [KeyboardKey.C] = KeyCode.C,
        [KeyboardKey.D] = KeyCode.D,
        [KeyboardKey.E] = KeyCode.E,
        [KeyboardKey.F] = KeyCode.F,
        [KeyboardKey.G] = KeyCode.G,
        [KeyboardKey.H] = KeyCode.H,
        [KeyboardKey.I] = KeyCode.I,
        [KeyboardKey.J] = KeyCode.J,
        [KeyboardKey.K] = KeyCode.K,
        [KeyboardKey.L] = KeyCode.L,
        [KeyboardKey.M] = KeyCode.M,
        [KeyboardKey.N] = KeyCode.N,
        [KeyboardKey.O] = KeyCode.O,
        [KeyboardKey.P] = KeyCode.P,
        [KeyboardKey.Q] = KeyCode.Q,
        [KeyboardKey.R] = KeyCode.R,
        [KeyboardKey.S] = KeyCode.S,
        [KeyboardKey.T] = KeyCode.T,
        [KeyboardKey.U] = KeyCode.U,
        [KeyboardKey.V] = KeyCode.V,
        [KeyboardKey.W] = KeyCode.W,
        [KeyboardKey.X] = KeyCode.X,
        [KeyboardKey.Y] = KeyCode.Y,
        [KeyboardKey.Z] = KeyCode.Z,
        [KeyboardKey.Escape] = KeyCode.Escape,
        [KeyboardKey.Back] = KeyCode.Escape,
        [KeyboardKey.Enter] = KeyCode.Return,
        [KeyboardKey.Tab] = KeyCode.Tab,
        [KeyboardKey.Backspace] = KeyCode.Backspace,
        [KeyboardKey.Insert] = KeyCode.Insert,
        [KeyboardKey.Delete] = KeyCode.Delete,
        [KeyboardKey.Right] = KeyCode.RightArrow,
        [KeyboardKey.Left] = KeyCode.LeftArrow,
        [KeyboardKey.Down] = KeyCode.DownArrow,
        [KeyboardKey.Up] = KeyCode.UpArrow,
        [KeyboardKey.PageUp] = KeyCode.PageUp,
        [KeyboardKey.PageDown] = KeyCode.PageDown,
        [KeyboardKey.Home] = KeyCode.Home,
        [KeyboardKey.End] = KeyCode.End,
        [KeyboardKey.CapsLock] = KeyCode.CapsLock,
        [KeyboardKey.ScrollLock] = KeyCode.ScrollLock,
        [KeyboardKey.NumLock] = KeyCode.Numlock,
        [KeyboardKey.PrintScreen] = KeyCode.Print,
        [KeyboardKey.Pause] = KeyCode.Pause,
        [KeyboardKey.F1] = KeyCode.F1,
        [KeyboardKey.F2] = KeyCode.F2,
        [KeyboardKey.F3] = KeyCode.F3,
        [KeyboardKey.F4] = KeyCode.F4,
        [KeyboardKey.F5] = KeyCode.F5,
        [KeyboardKey.F6] = KeyCode.F6,
        [KeyboardKey.F7] = KeyCode.F7,
        [KeyboardKey.F8] = KeyCode.F8,
        [KeyboardKey.F9] = KeyCode.F9,
        [KeyboardKey.F10] = KeyCode.F10,
        [KeyboardKey.F11] = KeyCode.F11,
        [KeyboardKey.F12] = KeyCode.F12,
        [KeyboardKey.Kp0] = KeyCode.Keypad0,
        [KeyboardKey.Kp1] = KeyCode.Keypad1,
        [KeyboardKey.Kp2] = KeyCode.Keypad2,
        [KeyboardKey.Kp3] = KeyCode.Keypad3,
        [KeyboardKey.Kp4] = KeyCode.Keypad4,
        [KeyboardKey.Kp5] = KeyCode.Keypad5,
        [KeyboardKey.Kp6] = KeyCode.Keypad6,
        [KeyboardKey.Kp7] = KeyCode.Keypad7,
        [KeyboardKey.Kp8] = KeyCode.Keypad8,
        [KeyboardKey.Kp9] = KeyCode.Keypad9,
        [KeyboardKey.KpDecimal] = KeyCode.KeypadPeriod,
        [KeyboardKey.KpDivide] = KeyCode.KeypadDivide,
        [KeyboardKey.KpMultiply] = KeyCode.KeypadMultiply,
        [KeyboardKey.KpSubtract] = KeyCode.KeypadMinus,
        [KeyboardKey.KpAdd] = KeyCode.KeypadPlus,
        [KeyboardKey.KpEnter] = KeyCode.KeypadEnter,
        [KeyboardKey.KpEqual] = KeyCode.KeypadEquals,
        [KeyboardKey.LeftShift] = KeyCode.LeftShift,
        [KeyboardKey.LeftControl] = KeyCode.LeftControl,
        [KeyboardKey.LeftAlt] = KeyCode.LeftAlt,
        [KeyboardKey.LeftSuper] = KeyCode.LeftWindows,
        [KeyboardKey.RightShift] = KeyCode.RightShift,
        [KeyboardKey.RightControl] = KeyCode.RightControl,
        [KeyboardKey.RightAlt] = KeyCode.RightAlt,
        [KeyboardKey.RightSuper] = KeyCode.RightWindows,
        [KeyboardKey.KeyboardMenu] = KeyCode.Menu,
        [KeyboardKey.Menu] = KeyCode.Menu,
    };

    static readonly MouseButton[] MouseButtons =
        [MouseButton.Left, MouseButton.Right, MouseButton.Middle, MouseButton.Side, MouseButton.Extra];

    readonly HashSet<KeyboardKey> keysHeld = [];
    // gathered apart, since the held set cannot change while it is walked
    readonly List<KeyboardKey> keysReleased = [];
    readonly bool[] mouseHeld = new bool[MouseButtons.Length];
    Vector2 lastMouse = new(float.NaN, float.NaN);
    X11ButtonWatch? buttonWatch;
    // presses the frames have shown, to be matched against the clicks the watch counted
    readonly int[] clicksSeen = new int[X11ButtonWatch.Buttons];

    /// <summary>
    /// Turns what raylib gathered since the last frame into input events: presses come from raylib's key queue so
    /// that a key tapped between two frames is still seen, releases from the keys no longer down.
    /// </summary>
    public void PollInput(InputState input)
    {
        EnsureOpen();
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
        {
            if (!KeyCodes.TryGetValue(key, out var code)) continue;
            // raylib queues presses only: a key pressed again before a poll saw it up was let go in between
            if (!keysHeld.Add(key)) input.ReleaseKey(code);
            input.PressKey(code);
        }
        foreach (var key in keysHeld)
            if (!Raylib.IsKeyDown(key)) keysReleased.Add(key);
        foreach (var key in keysReleased)
        {
            keysHeld.Remove(key);
            input.ReleaseKey(KeyCodes[key]);
        }
        keysReleased.Clear();

        for (var ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
            input.TypeText(char.ConvertFromUtf32(ch));

        // raylib keeps the last place inside the window once the pointer has left it, which would keep whatever was
        // under it hovered, and until the pointer first moves it reports the place it warped the pointer to before the
        // window was centred; the X server's place of the pointer is right in both cases
        var origin = Raylib.GetWindowPosition();
        var at = buttonWatch?.Pointer((int)origin.X, (int)origin.Y);
        if (at == null)
        {
            var m = Raylib.GetMousePosition();
            at = new Vector2(m.X, m.Y);
        }
        // the window's y grows downwards; screen positions have their origin at the bottom left
        var mouse = new Vector2(at.Value.x, Height - at.Value.y);
        if (mouse.x != lastMouse.x || mouse.y != lastMouse.y)
        {
            input.SetMouse(mouse);
            lastMouse = mouse;
        }

        var wheel = Raylib.GetMouseWheelMoveV();
        if (buttonWatch != null)
        {
            buttonWatch.Poll((int)origin.X, (int)origin.Y, Width, Height);
            var steps = buttonWatch.TakeWheel();
            wheel = new System.Numerics.Vector2(steps.x, steps.y);
        }
        if (wheel.X != 0 || wheel.Y != 0) input.ScrollMouse(new Vector2(wheel.X, wheel.Y));

        for (var i = 0; i < MouseButtons.Length; i++)
        {
            var down = Raylib.IsMouseButtonDown(MouseButtons[i]);
            if (down != mouseHeld[i])
            {
                mouseHeld[i] = down;
                if (down)
                {
                    input.PressMouse(i);
                    if (i < X11ButtonWatch.Buttons) clicksSeen[i]++;
                }
                else input.ReleaseMouse(i);
            }
            else if (!down && buttonWatch != null && i < X11ButtonWatch.Buttons) PutBackLostClick(input, i);
        }

        input.NextFrame();
    }

    /// <summary>
    /// A click that pressed and released between two polls is pressed in this frame at the place it happened and
    /// released in the next, as raylib would have shown it had the frames been quicker.
    /// </summary>
    void PutBackLostClick(InputState input, int button)
    {
        var watch = buttonWatch!;
        if (watch.Completed(button) > clicksSeen[button])
        {
            var at = watch.PressedAt(button);
            var position = new Vector2(at.x, Height - at.y);
            if (position.x != lastMouse.x || position.y != lastMouse.y)
            {
                input.SetMouse(position);
                lastMouse = position;
            }
            input.PressMouse(button);
            mouseHeld[button] = true;
            clicksSeen[button]++;
        }
        // idle on both sides: the counts agree again, whatever either missed
        if (!watch.Held(button)) clicksSeen[button] = watch.Completed(button);
    }
}
