using Engine.Testing;
using Raylib_cs;
using Xunit;
using static Engine.Tests.Rendering.FakeX;

namespace Engine.Tests.Rendering;

/// <summary>Where the pointer is reported before it first moves after the window opened.</summary>
public class WindowPointerStartTests
{
    // the window opens at the screen's corner, under the pointer, and is then centred; raylib kept the place it saw
    // in the corner, so a click before the first move went to whatever lay there instead of under the pointer
    [DisplayFact]
    public void APointerThatHasNotMovedSinceTheWindowOpenedIsWhereItIs()
    {
        var display = XOpenDisplay(0);
        Assert.NotEqual(0, display);
        try
        {
            // a pointer inside the window both at the corner and once the window is centred
            int sw = XDisplayWidth(display, 0), sh = XDisplayHeight(display, 0);
            int w = sw * 3 / 5, h = sh * 3 / 5;
            int x = ((sw - w) / 2 + w) / 2, y = ((sh - h) / 2 + h) / 2;
            XTestFakeMotionEvent(display, -1, x, y, 0);
            XFlush(display);
            using var run = new WindowRun(width: w, height: h, title: "pointer test");
            // the window's enter and configure events come at the X server's pace
            for (var tries = 0; tries < 30; tries++)
            {
                Thread.Sleep(10);
                run.Player.Step();
            }
            var origin = Raylib.GetWindowPosition();
            Assert.NotEqual(System.Numerics.Vector2.Zero, origin);
            Assert.Equal(new Vector2(x - origin.X, run.Height - (y - origin.Y)), (Vector2)Input.mousePosition);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }
}
