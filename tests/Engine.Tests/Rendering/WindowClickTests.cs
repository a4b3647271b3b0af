using System.Runtime.InteropServices;
using Engine.Testing;
using Raylib_cs;
using Xunit;

namespace Engine.Tests.Rendering;

/// <summary>
/// Clicks sent to the X server the way scripted input and quick taps arrive: press and release together, so both
/// land between two of the window's polls.
/// </summary>
public partial class WindowClickTests : IDisposable
{
    readonly WindowRun run = new(width: 200, height: 160, title: "click test");
    readonly nint display = XOpenDisplay(0);

    public void Dispose()
    {
        if (display != 0) XCloseDisplay(display);
        run.Dispose();
    }

    /// <summary>Each frame's left-button edges, with the mouse position of a press.</summary>
    List<string> StepAndRecord(int frames)
    {
        var seen = new List<string>();
        for (var i = 0; i < frames; i++)
        {
            run.Player.Step();
            if (Input.GetMouseButtonDown(0)) seen.Add($"{i}: down at {Input.mousePosition.x},{Input.mousePosition.y}");
            if (Input.GetMouseButtonUp(0)) seen.Add($"{i}: up");
        }
        return seen;
    }

    void ClickAt(int windowX, int windowY)
    {
        var origin = Raylib.GetWindowPosition();
        XTestFakeMotionEvent(display, -1, (int)origin.X + windowX, (int)origin.Y + windowY, 0);
        XTestFakeButtonEvent(display, 1, true, 0);
        XTestFakeButtonEvent(display, 1, false, 0);
        XFlush(display);
    }

    [DisplayFact]
    public void AClickBetweenTwoFramesIsPressedInOneAndReleasedInTheNext()
    {
        Assert.NotEqual(0, display);
        StepAndRecord(3);
        ClickAt(50, 40);
        // the events reach the window at the X server's pace, not the frame's
        var seen = new List<string>();
        for (var tries = 0; tries < 50 && !seen.Any(s => s.EndsWith("up")); tries++)
        {
            Thread.Sleep(10);
            seen.AddRange(StepAndRecord(1).Select(s => s.Replace("0:", $"{tries}:")));
        }

        Assert.Equal(2, seen.Count);
        var press = int.Parse(seen[0].Split(':')[0]);
        // the window's y grows downwards, the screen's upwards
        Assert.Equal($"{press}: down at 50,{run.Height - 40}", seen[0]);
        Assert.Equal($"{press + 1}: up", seen[1]);
    }

    [DisplayFact]
    public void AClickOutsideTheWindowIsNone()
    {
        Assert.NotEqual(0, display);
        StepAndRecord(3);
        ClickAt(run.Width + 30, run.Height / 2);
        Thread.Sleep(100);
        Assert.Empty(StepAndRecord(10));
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(nint display);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(nint display, uint button, [MarshalAs(UnmanagedType.Bool)] bool press, nuint delay);
}
