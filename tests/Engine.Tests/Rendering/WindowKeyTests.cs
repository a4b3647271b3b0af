using Engine.Testing;
using Xunit;
using static Engine.Tests.Rendering.FakeX;

namespace Engine.Tests.Rendering;

/// <summary>Keys sent to the X server faster than the window polls, as scripted input sends them.</summary>
public class WindowKeyTests : IDisposable
{
    const ulong LeftKeysym = 0xff51;

    readonly WindowRun run = new(width: 200, height: 160, title: "key test");
    readonly nint display = XOpenDisplay(0);

    public void Dispose()
    {
        if (display != 0) XCloseDisplay(display);
        run.Dispose();
    }

    // raylib queues only presses; a second tap before the next poll found the key still held and was dropped
    [DisplayFact]
    public void EveryTapBetweenTwoPollsIsAPress()
    {
        Assert.NotEqual(0, display);
        for (var i = 0; i < 3; i++) run.Player.Step();
        var code = XKeysymToKeycode(display, (nuint)LeftKeysym);
        for (var i = 0; i < 3; i++)
        {
            XTestFakeKeyEvent(display, code, true, 0);
            XTestFakeKeyEvent(display, code, false, 0);
            // taps of one instant would read as the X server's auto-repeat
            XFlush(display);
            Thread.Sleep(5);
        }
        Thread.Sleep(100);
        var presses = 0;
        for (var i = 0; i < 20; i++)
        {
            run.Player.Step();
            if (Input.GetKeyDown(KeyCode.LeftArrow)) presses++;
        }
        Assert.Equal(3, presses);
    }
}
