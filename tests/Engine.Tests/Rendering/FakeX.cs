/*
 * Declares the Xlib and XTest functions with which the tests feed pointer, button and key events
 * to the X server: a caller opens a connection, passes it to the other calls, flushes it so that
 * queued events are sent, and closes it last.
 */
using System.Runtime.InteropServices;

namespace Engine.Tests.Rendering;

/// <summary>The X calls the window tests use to send input the way scripted input and quick taps arrive.</summary>
static partial class FakeX
{
    const string X11 = "libX11.so.6";
    const string Xtst = "libXtst.so.6";

    /// <summary>
    /// A name of 0 takes the display from the environment; a result of 0 means no connection.
    /// </summary>
    [LibraryImport(X11)]
    internal static partial nint XOpenDisplay(nint name);

    [LibraryImport(X11)]
    internal static partial int XCloseDisplay(nint display);

    [LibraryImport(X11)]
    internal static partial int XFlush(nint display);

    [LibraryImport(X11)]
    internal static partial int XDisplayWidth(nint display, int screen);

    [LibraryImport(X11)]
    internal static partial int XDisplayHeight(nint display, int screen);

    [LibraryImport(X11)]
    internal static partial byte XKeysymToKeycode(nint display, nuint keysym);

    /// <summary>
    /// Screen -1 stands for the one the pointer is on.
    /// </summary>
    [LibraryImport(Xtst)]
    internal static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);

    [LibraryImport(Xtst)]
    internal static partial int XTestFakeButtonEvent(nint display, uint button, [MarshalAs(UnmanagedType.Bool)] bool press, nuint delay);

    [LibraryImport(Xtst)]
    internal static partial int XTestFakeKeyEvent(nint display, uint keycode, [MarshalAs(UnmanagedType.Bool)] bool press, nuint delay);
}
