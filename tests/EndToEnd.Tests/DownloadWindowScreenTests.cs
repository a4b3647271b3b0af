using Raylib_cs;
using Xunit;

namespace EndToEnd.Tests;

public sealed class DownloadWindowScreenTests
{
    // must: part-way through a slow download the window shows a partly filled bar and its texts (sizes and speed in
    // Chinese) in the real window
    [SkippableWindowFact]
    public void TheDownloadWindowShowsItsProgressPartWay()
    {
        using var run = new ProgramRun();
        File.WriteAllText(Path.Combine(run.Data, "prefs.json"), """{ "lang": { "string": "ChineseSimplified" } }""");
        run.Publish(2, paddingBytes: 6 << 20);
        run.Server.Faults.BytesPerSecond = 1 << 20;
        var shot = Path.Combine(run.Root, "download.png");
        var (exit, output) = run.Start("--frames", "300", "--screenshot", shot, "--press", "OneBtnDialog/okBtn:1");
        Assert.True(exit == 0, output);
        Assert.DoesNotContain("Main() ran", output);
        var image = Raylib.LoadImage(shot);
        try
        {
            // the bar: 600 wide at 480 below the middle; its left part is filled, its right part is not yet
            int y = 640 + 480;
            var left = Raylib.GetImageColor(image, 360 - 280, y);
            var right = Raylib.GetImageColor(image, 360 + 280, y);
            Assert.True(Bright(left) > Bright(right) + 60, $"bar left {Describe(left)}, right {Describe(right)}");
            // the progress line and the prompt carry text
            Assert.True(TextPixels(image, 40, 640 + 430 - 20, 640, 40) > 100, "no progress text");
            Assert.True(TextPixels(image, 40, 640 + 540 - 20, 640, 40) > 100, "no prompt text");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    static int Bright(Color c) => c.R + c.G + c.B;

    static string Describe(Color c) => $"({c.R}, {c.G}, {c.B})";

    static int TextPixels(Image image, int x0, int y0, int w, int h)
    {
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
                if (Bright(Raylib.GetImageColor(image, x, y)) > 600) n++;
        return n;
    }
}
