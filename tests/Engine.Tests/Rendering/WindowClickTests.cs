using Engine.Testing;
using Raylib_cs;
using Xunit;
using static Engine.Tests.Rendering.FakeX;

namespace Engine.Tests.Rendering;

/// <summary>
/// Clicks sent to the X server the way scripted input and quick taps arrive: press and release together, so both
/// land between two of the window's polls.
/// </summary>
public class WindowClickTests : IDisposable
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

    void MoveTo(int windowX, int windowY)
    {
        var origin = Raylib.GetWindowPosition();
        XTestFakeMotionEvent(display, -1, (int)origin.X + windowX, (int)origin.Y + windowY, 0);
    }

    void Press(uint button)
    {
        XTestFakeButtonEvent(display, button, true, 0);
        XTestFakeButtonEvent(display, button, false, 0);
    }

    void ClickAt(int windowX, int windowY)
    {
        MoveTo(windowX, windowY);
        Press(1);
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
    public void AClickOrWheelOutsideTheWindowIsNone()
    {
        Assert.NotEqual(0, display);
        StepAndRecord(3);
        ClickAt(run.Width + 30, run.Height / 2);
        Press(4);
        XFlush(display);
        Thread.Sleep(100);
        var scrolled = Vector2.zero;
        var seen = new List<string>();
        for (var i = 0; i < 10; i++)
        {
            seen.AddRange(StepAndRecord(1));
            scrolled += Input.mouseScrollDelta;
        }
        Assert.Empty(seen);
        Assert.Equal(Vector2.zero, scrolled);
    }

    // raylib keeps the last place inside the window once the pointer leaves it, so what was under it stayed hovered
    [DisplayFact]
    public void APointerThatLeavesTheWindowIsReportedWhereItIs()
    {
        Assert.NotEqual(0, display);
        StepAndRecord(3);
        Vector2 Settled(int windowX, int windowY)
        {
            MoveTo(windowX, windowY);
            XFlush(display);
            var wanted = new Vector2(windowX, run.Height - windowY);
            for (var tries = 0; tries < 50 && Input.mousePosition != (Vector3)wanted; tries++)
            {
                Thread.Sleep(10);
                run.Player.Step();
            }
            return Input.mousePosition;
        }
        Assert.Equal(new Vector2(50, run.Height - 40), Settled(50, 40));
        Assert.Equal(new Vector2(run.Width + 30, run.Height - 40), Settled(run.Width + 30, 40));
        Assert.Equal(new Vector2(60, run.Height - 50), Settled(60, 50));
    }

    // the wheel's steps come as presses of buttons 4 to 7; raylib keeps only the last one between two polls
    [DisplayFact]
    public void EveryWheelStepBetweenTwoFramesCounts()
    {
        Assert.NotEqual(0, display);
        StepAndRecord(3);
        MoveTo(50, 40);
        foreach (var button in new uint[] { 4, 4, 4, 5, 6 }) Press(button);
        XFlush(display);
        var sum = Vector2.zero;
        for (var i = 0; i < 30; i++)
        {
            Thread.Sleep(10);
            run.Player.Step();
            sum += Input.mouseScrollDelta;
        }
        Assert.Equal(new Vector2(1, 2), sum);
    }
}
