using System.Runtime.InteropServices;

namespace Engine.Rendering;

/// <summary>
/// Counts the clicks the window gets from the X server's raw button events on a connection of its own. raylib reads
/// only whether a button is held when the frame polls, so a press and release that both land between two polls (a
/// quick tap, any scripted click) leave no trace there; these counts let the backend put such a click back.
/// The first three buttons are watched, in raylib's order: left, right, middle; and the wheel, whose steps raylib
/// keeps only the last of between two polls.
/// </summary>
sealed unsafe partial class X11ButtonWatch : IDisposable
{
    public const int Buttons = 3;

    const string X11 = "libX11.so.6";
    const string Xi = "libXi.so.6";
    const int GenericEvent = 35;
    const int XiRawButtonPress = 15;
    const int XiRawButtonRelease = 16;
    const int XiAllMasterDevices = 1;

    readonly nint display;
    readonly nuint root;
    readonly int opcode;
    readonly bool[] held = new bool[Buttons];
    readonly int[] completed = new int[Buttons];
    readonly Vector2[] pressedAt = new Vector2[Buttons];
    Vector2 wheel;

    X11ButtonWatch(nint display, nuint root, int opcode)
    {
        this.display = display;
        this.root = root;
        this.opcode = opcode;
    }

    /// <summary>Opens a connection to the X server; null when there is none, no XInput 2 or no such library.</summary>
    public static X11ButtonWatch? TryOpen()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(0);
            if (display == 0) return null;
            int major = 2, minor = 2;
            if (!XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) ||
                XIQueryVersion(display, ref major, ref minor) != 0 || (major, minor) is (2, 0))
            {
                XCloseDisplay(display);
                return null;
            }
            // raw events reach every client that asks, beside the window's own (exclusive) button selection
            var bits = stackalloc byte[4];
            bits[XiRawButtonPress >> 3] |= 1 << (XiRawButtonPress & 7);
            bits[XiRawButtonRelease >> 3] |= 1 << (XiRawButtonRelease & 7);
            var mask = new XIEventMask { deviceid = XiAllMasterDevices, mask_len = 4, mask = bits };
            var root = XDefaultRootWindow(display);
            XISelectEvents(display, root, &mask, 1);
            XFlush(display);
            return new X11ButtonWatch(display, root, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Press-and-release pairs of the button that began over the window, counted since the watch opened.</summary>
    public int Completed(int button) => completed[button];

    /// <summary>Whether the button is down as far as the raw events tell.</summary>
    public bool Held(int button) => held[button];

    /// <summary>The wheel's steps over the window since the last call, every one of them (raylib keeps only the last).</summary>
    public Vector2 TakeWheel()
    {
        var steps = wheel;
        wheel = Vector2.zero;
        return steps;
    }

    /// <summary>Where, in window pixels from the top left, the button last went down over the window.</summary>
    public Vector2 PressedAt(int button) => pressedAt[button];

    /// <summary>Reads every raw event that has arrived; the window lies at the screen position with the size.</summary>
    public void Poll(int left, int top, int width, int height)
    {
        XEvent ev;
        while (XPending(display) > 0)
        {
            XNextEvent(display, &ev);
            var cookie = (XGenericEventCookie*)&ev;
            var header = cookie->header;
            if (header.type != GenericEvent || header.extension != opcode) continue;
            if (header.evtype is not (XiRawButtonPress or XiRawButtonRelease) || !XGetEventData(display, cookie)) continue;
            var detail = ((XIRawEvent*)cookie->data)->detail;
            var button = ToRaylib(detail);
            var pressed = header.evtype == XiRawButtonPress;
            if (button >= 0)
            {
                if (pressed)
                {
                    if (Over(left, top, width, height, out var at))
                    {
                        held[button] = true;
                        pressedAt[button] = at;
                    }
                }
                else if (held[button])
                {
                    held[button] = false;
                    completed[button]++;
                }
            }
            else if (pressed && WheelStep(detail) is var (x, y) && Over(left, top, width, height, out _))
                wheel += new Vector2(x, y);
            XFreeEventData(display, cookie);
        }
    }

    /// <summary>Where the pointer is, in window pixels from the top left of a window at that screen position.</summary>
    public Vector2 Pointer(int left, int top)
    {
        XQueryPointer(display, root, out _, out _, out var screenX, out var screenY, out _, out _, out _);
        return new Vector2(screenX - left, screenY - top);
    }

    /// <summary>Whether the pointer is over the window, and where in it.</summary>
    bool Over(int left, int top, int width, int height, out Vector2 at)
    {
        at = Pointer(left, top);
        return at.x >= 0 && at.y >= 0 && at.x < width && at.y < height;
    }

    // the wheel turns as presses of buttons 4 to 7: up, down, left, right (a step left counts as +1 in x)
    static (int x, int y)? WheelStep(int detail) => detail switch
    {
        4 => (0, 1), 5 => (0, -1), 6 => (1, 0), 7 => (-1, 0), _ => null,
    };

    // X numbers the buttons left 1, middle 2, right 3
    static int ToRaylib(int detail) => detail switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };

    public void Dispose() => XCloseDisplay(display);

    [StructLayout(LayoutKind.Sequential)]
    struct XEvent
    {
        // the event union is 24 longs
        fixed long pad[24];
    }

    // the fields every generic (extension) event begins with
    [StructLayout(LayoutKind.Sequential)]
    struct XGenericEventHeader
    {
        public int type;
        public nuint serial;
        public int send_event;
        public nint display;
        public int extension;
        public int evtype;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XGenericEventCookie
    {
        public XGenericEventHeader header;
        public uint cookie;
        public void* data;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XIRawEvent
    {
        public XGenericEventHeader header;
        public nuint time;
        public int deviceid;
        public int sourceid;
        public int detail;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    [LibraryImport(X11)]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(X11)]
    private static partial int XPending(nint display);

    [LibraryImport(X11)]
    private static partial int XNextEvent(nint display, XEvent* ev);

    [LibraryImport(X11)]
    private static partial int XFlush(nint display);

    [LibraryImport(X11)]
    private static partial nuint XDefaultRootWindow(nint display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport(X11)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XGetEventData(nint display, XGenericEventCookie* cookie);

    [LibraryImport(X11)]
    private static partial void XFreeEventData(nint display, XGenericEventCookie* cookie);

    [LibraryImport(X11)]
    private static partial int XQueryPointer(nint display, nuint window, out nuint root, out nuint child,
        out int rootX, out int rootY, out int winX, out int winY, out uint mask);

    [LibraryImport(Xi)]
    private static partial int XIQueryVersion(nint display, ref int major, ref int minor);

    [LibraryImport(Xi)]
    private static partial int XISelectEvents(nint display, nuint window, XIEventMask* masks, int count);
}
