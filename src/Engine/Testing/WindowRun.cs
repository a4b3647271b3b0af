using Engine.Rendering;
using Raylib_cs;

namespace Engine.Testing;

/// <summary>
/// A whole engine drawing into a real window (Xvfb's under the test command): fresh folders, a fixed frame delta,
/// frames stepped on demand and the last frame read back as an image whose row 0 is the top of the screen.
/// </summary>
public sealed class WindowRun : IDisposable
{
    readonly TempFolder root = new("tarnveil-window");

    public WindowRun(int width = 200, int height = 160, string title = "render test")
    {
        Width = width;
        Height = height;
        Player = new Player(new EngineOptions
        {
            ContentPath = root["content"],
            DataPath = root["data"],
            FixedDeltaTime = 1f / 60f,
            ScreenWidth = width,
            ScreenHeight = height,
        }, new WindowBackend(), title);
    }

    public Player Player { get; }

    /// <summary>Writes a file of the run's content (folders made as needed).</summary>
    public void WriteContent(string relativePath, string text)
    {
        var path = Path.Combine(root["content"], relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Runs the frames, saves the last one (kept beside the test run for a look) and loads it.</summary>
    public Shot Frame(string name, int frames = 2)
    {
        for (var i = 0; i < frames; i++) Player.Step();
        var path = Path.Combine(ShotFolder, name + ".png");
        Player.Backend.SaveScreenshot(path);
        return new Shot(Raylib.LoadImage(path), Height);
    }

    /// <summary>Where screenshots go: they outlive the run so that a failing test's picture can be looked at.</summary>
    public static string ShotFolder { get; } = Path.Combine(Path.GetTempPath(), "tarnveil-render-shots");

    public void Dispose()
    {
        try
        {
            Player.Dispose();
        }
        finally
        {
            root.Dispose();
        }
    }

    /// <summary>A saved frame, read in screen coordinates: (0, 0) is the bottom-left pixel.</summary>
    public sealed class Shot(Image image, int height) : IDisposable
    {
        public (int r, int g, int b) At(int x, int y)
        {
            var c = Raylib.GetImageColor(image, x, height - 1 - y);
            return (c.R, c.G, c.B);
        }

        public void Dispose() => Raylib.UnloadImage(image);
    }
}
