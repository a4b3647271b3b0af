using System.Diagnostics;
using Engine.Rendering;
using Xunit;

namespace Engine.Tests.Rendering;

public class HeadlessPacingTests
{
    // the first frame keeps to the frame rate too: before, it ended at once and the second frame followed it at once
    [Fact]
    public void APacedFrameLastsAFramePeriodFromItsStartTheFirstOneToo()
    {
        var backend = new HeadlessBackend { PaceFrames = true };
        var input = new InputState();
        for (int frame = 0; frame < 2; frame++)
        {
            var clock = Stopwatch.StartNew();
            backend.PollInput(input);
            backend.EndFrame(50);
            // 20 ms a frame; the wait is whole milliseconds, so a fraction may be cut
            Assert.True(clock.Elapsed >= TimeSpan.FromMilliseconds(18), $"frame {frame} took {clock.Elapsed.TotalMilliseconds:F1} ms");
        }
    }
}
