/*
 * Opens a real window, draws a few frames of text and a blue bar, and checks the picture through
 * the PNG it saves. The frames follow the backend's order of polling, beginning, drawing and
 * ending, and the screenshot is taken while the window is still open. CountBright then tells the
 * text from the background by counting light pixels in an area.
 */
using Engine.Rendering;
using Engine.Testing;
using Raylib_cs;
using Xunit;

namespace Engine.Tests.Rendering;

public class WindowBackendTests
{
    // must: the window draws Chinese text with the Chinese font and saves what it showed as a PNG
    [DisplayFact]
    public void TheWindowDrawsChineseTextIntoItsScreenshot()
    {
        using var folderFolder = new TempFolder("tarnveil-window");
        var folder = folderFolder.Path;
        var shot = Path.Combine(folder, "frame.png");
        var input = new InputState();
        using (var window = new WindowBackend())
        {
            window.Open(320, 240, "window test");
            // a Chinese character is one em wide, and the font size is the em; a line is a little higher
            var size = window.MeasureText("你好", 32);
            // Two characters at 32 pixels each make 64, give or take 2.
            Assert.InRange(size.x, 62, 66);
            Assert.InRange(size.y, 34, 42);

            for (var frame = 0; frame < 3; frame++)
            {
                window.PollInput(input);
                window.BeginFrame(Engine.Color.black);
                window.DrawRect(new Rect(0, 200, 320, 40), new Engine.Color(0, 0, 1, 1));
                window.DrawText("你好 Tarnveil", new Rect(0, 0, 320, 120), 32, Engine.Color.white, TextAnchor.MiddleCenter);
                window.EndFrame(60);
            }
            window.SaveScreenshot(shot);
        }

        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((320, 240), (image.Width, image.Height));
            Assert.True(CountBright(image, new Rect(0, 0, 320, 120)) > 200, "the text is missing from the screenshot");
            // Rows 130 to 189 lie between the text's area and the bar, so nothing light may show
            // there.
            Assert.Equal(0, CountBright(image, new Rect(0, 130, 320, 60)));
            var bar = Raylib.GetImageColor(image, 160, 220);
            Assert.Equal((0, 0, 255), (bar.R, bar.G, bar.B));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// A pixel counts only if all three channels are above 128, which leaves out the blue bar.
    /// </summary>
    static int CountBright(Image image, Rect area)
    {
        var count = 0;
        for (var y = (int)area.y; y < area.yMax; y++)
        for (var x = (int)area.x; x < area.xMax; x++)
        {
            var c = Raylib.GetImageColor(image, x, y);
            if (c.R > 128 && c.G > 128 && c.B > 128) count++;
        }
        return count;
    }
}
