using Raylib_cs;
using Xunit;

namespace EndToEnd.Tests;

public class WindowTests
{
    // must: the window shows the line that Main.lua draws: bright text pixels in its row, none in the rows just below it
    // (the demo screen's widgets start further down)
    [SkippableWindowFact]
    public void ScreenshotHoldsTheTextThatMainDraws()
    {
        using var run = new ProgramRun();
        var shot = Path.Combine(run.Root, "shot.png");
        var (exit, output) = run.Start("--frames", "400", "--screenshot", shot);
        Assert.True(exit == 0, output);
        Assert.True(File.Exists(shot), output);

        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal(720, image.Width);
            Assert.Equal(1280, image.Height);
            Assert.True(BrightPixels(image, 40, 80, 660, 60) > 200, "the title row has no text");
            Assert.True(BrightPixels(image, 40, 150, 660, 60) > 50, "the frame counter row has no text");
            Assert.Equal(0, BrightPixels(image, 0, 215, 720, 50));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    // must: with the on-screen log on, the first exception is drawn in yellow in the middle of the screen
    [SkippableWindowFact]
    public void ScreenshotShowsTheFirstException()
    {
        using var run = new ProgramRun();
        BootTests.WriteDownloadedMain(run, "shown on screen");
        var shot = Path.Combine(run.Root, "shot.png");
        var (exit, output) = run.Start("--frames", "300", "--screenshot", shot);
        Assert.True(exit == 0, output);

        var image = Raylib.LoadImage(shot);
        try
        {
            int yellow = 0;
            for (int y = 440; y < 840; y++)
                for (int x = 0; x < 720; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    if (c.R > 200 && c.G > 180 && c.B < 90) yellow++;
                }
            Assert.True(yellow > 100, $"only {yellow} yellow pixels in the middle of the screen");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    static int BrightPixels(Image image, int x0, int y0, int width, int height)
    {
        int bright = 0;
        for (int y = y0; y < y0 + height; y++)
            for (int x = x0; x < x0 + width; x++)
            {
                var c = Raylib.GetImageColor(image, x, y);
                if (c.R > 160 && c.G > 160 && c.B > 160) bright++;
            }
        return bright;
    }
}

/// <summary>A test that needs a display; the test command gives it an Xvfb one.</summary>
public sealed class SkippableWindowFactAttribute : FactAttribute
{
    public SkippableWindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no display (run the tests through scripts/test.sh, which starts Xvfb)";
    }
}
