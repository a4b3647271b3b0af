using Raylib_cs;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>
/// The boot scene's demo screen as the toolkit draws it in the real window. Places are screen pixels from the top
/// left of the 720 x 1280 window; the scene's UI units are pixels with the origin in the middle.
/// </summary>
public sealed class DemoScreenTests(DemoScreenTests.Screenshot shot) : IClassFixture<DemoScreenTests.Screenshot>
{
    /// <summary>One run of the program for all the checks of its picture.</summary>
    public sealed class Screenshot : IDisposable
    {
        readonly ProgramRun run = new();

        public Screenshot()
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
            var path = Path.Combine(run.Root, "demo.png");
            var (exit, output) = run.Start("--frames", "220", "--screenshot", path);
            Assert.True(exit == 0, output);
            Assert.True(File.Exists(path), output);
            Image = Raylib.LoadImage(path);
        }

        public Image Image { get; }

        public void Dispose()
        {
            if (Image.Width > 0) Raylib.UnloadImage(Image);
            run.Dispose();
        }
    }

    Image image => shot.Image;

    public static TheoryData<string, int, int, int, int, int> SpriteColours => new()
    {
        // the sliced frame: its inside and its border
        { "frame inside", 360, 520, 30, 60, 120 },
        { "frame border", 66, 520, 120, 180, 255 },
        // the filled bar: 60 % of it from the left
        { "bar filled", 260, 700, 255, 150, 30 },
        // the radial fill: three quarters clockwise from the top, the top-left quarter left out
        { "dot bottom left", 130, 900, 40, 220, 90 },
        // where red and blue overlap, the deeper blue is on top
        { "red alone", 450, 800, 255, 0, 0 },
        { "overlap", 520, 880, 0, 0, 255 },
        // an item of the scroll view's grid inside the clipped region
        { "item inside the clip", 360, 1110, 230, 40, 200 },
    };

    // must: sprites show their atlas colours where they are placed, and the deeper of two overlapping widgets is on top
    [SkippableWindowTheory]
    [MemberData(nameof(SpriteColours))]
    public void SpritesShowTheirColours(string what, int x, int y, int r, int g, int b)
    {
        var c = Raylib.GetImageColor(image, x, y);
        Assert.True(Near(c, r, g, b), $"{what}: ({c.R}, {c.G}, {c.B}) at ({x}, {y}), expected about ({r}, {g}, {b})");
    }

    // must: what a fill leaves out stays background
    [SkippableWindowTheory]
    [InlineData(510, 700)]
    [InlineData(120, 820)]
    public void UnfilledPartsShowTheBackground(int x, int y)
    {
        var c = Raylib.GetImageColor(image, x, y);
        Assert.True(c.R < 60 && c.G < 80 && c.B < 90, $"({c.R}, {c.G}, {c.B}) at ({x}, {y})");
    }

    // must: nothing of the clipped panel's items is drawn outside its region (x 110..610 on screen)
    [SkippableWindowFact]
    public void NothingIsDrawnOutsideTheClipRegion()
    {
        int inside = 0, outside = 0;
        for (int y = 1050; y < 1170; y++)
            for (int x = 0; x < 720; x++)
            {
                var c = Raylib.GetImageColor(image, x, y);
                bool magenta = c.R > 120 && c.B > 100 && c.G < 170;
                if (!magenta) continue;
                if (x < 108 || x > 612) outside++;
                else inside++;
            }
        Assert.True(inside > 20000, $"only {inside} item pixels inside the region");
        Assert.Equal(0, outside);
    }

    // must: the title label's marked-up part is drawn in its colour and the rest in white
    [SkippableWindowFact]
    public void TheTitleLabelShowsItsMarkupColours()
    {
        int yellow = 0, white = 0;
        for (int y = 285; y < 340; y++)
            for (int x = 140; x < 580; x++)
            {
                var c = Raylib.GetImageColor(image, x, y);
                if (c.R > 200 && c.G > 170 && c.B < 120) yellow++;
                else if (c.R > 200 && c.G > 200 && c.B > 200) white++;
            }
        Assert.True(yellow > 150, $"{yellow} yellow pixels");
        Assert.True(white > 150, $"{white} white pixels");
    }

    static bool Near(Color c, int r, int g, int b) =>
        Math.Abs(c.R - r) <= 12 && Math.Abs(c.G - g) <= 12 && Math.Abs(c.B - b) <= 12;
}

/// <summary>A theory that needs a display; the test command gives it an Xvfb one.</summary>
public sealed class SkippableWindowTheoryAttribute : TheoryAttribute
{
    public SkippableWindowTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no display (run the tests through scripts/test.sh, which starts Xvfb)";
    }
}
