using Engine.Testing;
using Engine;
using Raylib_cs;
using Xunit;
using Color = Engine.Color;

namespace Widgets.Tests.Text;

/// <summary>Labels drawn in a real window (Xvfb's under the test command), read back from the screenshot.</summary>
public sealed class LabelWindowTests : IDisposable
{
    const int Width = 320;
    const int Height = 200;

    readonly WindowRun? run;

    public LabelWindowTests()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        run = new WindowRun(Width, Height, "label window test");
    }

    public void Dispose() => run?.Dispose();

    /// <summary>Screenshots stay after the run, to be looked at.</summary>
    static string ShotFolder => WindowRun.ShotFolder;

    // must: a label's glyphs show in their colours inside its rectangle, nothing of it outside; its shadow shows beside it
    [WindowFact]
    public void ALabelsGlyphPixelsShowInItsRegion()
    {
        // one world unit a pixel, the origin in the middle of the screen
        var camera = new GameObject("ui camera").AddComponent<Camera>();
        camera.transform.position = new Vector3(0, 0, -10);
        camera.orthographic = true;
        camera.orthographicSize = Height / 2f;
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = Color.black;

        var panel = new GameObject("panel").AddComponent<UIPanel>();
        var go = new GameObject("label");
        go.transform.SetParent(panel.transform, false);
        var label = go.AddComponent<UILabel>();
        label.rawPivot = UIWidget.Pivot.TopLeft;
        // the label's rectangle: x -140 .. 100, y 10 .. 70 from the centre
        go.transform.localPosition = new Vector3(-140, 70, 0);
        label.overflowMethod = UILabel.Overflow.ClampContent;
        label.width = 240;
        label.height = 60;
        label.fontSize = 40;
        label.color = Color.white;
        label.effectStyle = UILabel.Effect.Shadow;
        label.effectColor = Color.green;
        label.effectDistance = new Vector2(3, 3);
        label.text = "你好 [ff0000]Wo[-]rld";

        for (var i = 0; i < 3; i++) run!.Player.Step();
        Directory.CreateDirectory(ShotFolder);
        var path = Path.Combine(ShotFolder, "label-glyphs.png");
        run!.Player.Backend.SaveScreenshot(path);
        var image = Raylib.LoadImage(path);
        try
        {
            // screen pixels of the label's rectangle, row 0 at the top
            int left = Width / 2 - 140, top = Height / 2 - 70, right = Width / 2 + 100, bottom = Height / 2 - 10;
            int red = 0, white = 0, green = 0, outside = 0;
            for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
            {
                var c = Raylib.GetImageColor(image, x, y);
                var lit = c.R > 60 || c.G > 60 || c.B > 60;
                var inside = x >= left && x < right + 4 && y >= top && y < bottom + 4; // the shadow may reach past by its distance
                if (!inside)
                {
                    if (lit) outside++;
                    continue;
                }
                if (c.R > 180 && c.G < 80 && c.B < 80) red++;
                else if (c.R > 180 && c.G > 180 && c.B > 180) white++;
                else if (c.G > 180 && c.R < 80 && c.B < 80) green++;
            }
            Assert.True(white > 150, $"only {white} white glyph pixels in the label");
            Assert.True(red > 60, $"only {red} red glyph pixels of the marked-up word");
            Assert.True(green > 60, $"only {green} shadow pixels");
            Assert.Equal(0, outside);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}

/// <summary>A test that needs a display; the test command gives it an Xvfb one.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No display: run the tests under xvfb-run to include the window.";
    }
}
