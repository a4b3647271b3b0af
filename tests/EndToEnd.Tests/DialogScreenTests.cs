using Raylib_cs;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>
/// The sample dialog that the window demo opens from Lua over the demo screen, in the real window. Places are screen
/// pixels from the top left of the 720 x 1280 window.
/// </summary>
public class DialogScreenTests
{
    // must: the dialog shows its frame, its Chinese title, text and buttons over the demo screen, and its dimmed
    // backdrop lies between it and the demo screen, which still shows through darkened
    [SkippableWindowFact]
    public void ADialogOpenedByLuaShowsOverTheDimmedDemoScreen()
    {
        using var run = new ProgramRun();
        var download = Path.Combine(run.Data, "Android", "Lua");
        Directory.CreateDirectory(download);
        File.WriteAllText(Path.Combine(download, "Main.lua"), """
            require "Common/Proxy"
            require "View/WindowDemo"
            function Main()
                Login.SetLang(Engine.SystemLanguage.ChineseSimplified)
                WindowDemo.autoOpen = true
                local told = false
                MyEventObject.instance:RegisterUpdate(function()
                    local d = WindowDemo.dialog
                    if not told and d ~= nil and d.win ~= nil then
                        told = true
                        print("dialog content: " .. d.win.content.text)
                    end
                end)
            end
            """);
        var shot = Path.Combine(run.Root, "dialog.png");
        var (exit, output) = run.Start("--frames", "220", "--screenshot", shot);
        Assert.True(exit == 0, output);
        Assert.True(File.Exists(shot), output);
        Assert.Contains("dialog content: 是否打开新的窗口？", output);

        var image = Raylib.LoadImage(shot);
        try
        {
            // the sliced frame's inside, left of the texts
            AssertColour(image, "frame inside", 130, 560, c => c.B > 80 && c.B > c.R + 40);
            // the OK button is green and the cancel button grey, below the text
            AssertColour(image, "OK button", 430, 720, c => c.G > 140 && c.R < 120);
            AssertColour(image, "cancel button", 170, 720, c => c.R > 100 && Math.Abs(c.R - c.G) < 20);
            // a stretched sprite keeps its colour to its edges rather than fading into the atlas around it
            AssertColour(image, "OK button's left edge", 381, 750, c => c.G > 160 && c.R < 120);
            AssertColour(image, "OK button's right edge", 578, 750, c => c.G > 160 && c.R < 120);
            // the demo's red square shows through the backdrop at less than half its brightness
            AssertColour(image, "dimmed red", 450, 880, c => c.R is > 50 and < 150 && c.G < 30);
            Assert.True(Count(image, 280, 480, 160, 60, c => c.R > 200 && c.G > 160 && c.B < 120) > 80, "the yellow title is missing");
            Assert.True(Count(image, 200, 585, 320, 50, c => c.R > 160 && c.G > 160 && c.B > 160) > 300, "the content text is missing");
            Assert.True(Count(image, 440, 730, 80, 40, c => c.R > 200 && c.G > 200 && c.B > 200) > 60, "the OK text is missing");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    static void AssertColour(Image image, string what, int x, int y, Func<Color, bool> ok)
    {
        var c = Raylib.GetImageColor(image, x, y);
        Assert.True(ok(c), $"{what}: ({c.R}, {c.G}, {c.B}) at ({x}, {y})");
    }

    static int Count(Image image, int x0, int y0, int width, int height, Func<Color, bool> ok)
    {
        int n = 0;
        for (int y = y0; y < y0 + height; y++)
            for (int x = x0; x < x0 + width; x++)
                if (ok(Raylib.GetImageColor(image, x, y))) n++;
        return n;
    }
}
