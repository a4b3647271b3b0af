using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlVector2 = System.Numerics.Vector2;

namespace Engine.Rendering;

/// <summary>
/// Draws in a native window with raylib: clears, draws what the cameras show on raylib's GL layer with our own
/// programs, then the debug GUI's boxes and texts with a Chinese font; keeps to the target frame rate and reads keys
/// and the mouse into the input state.
/// </summary>
public sealed partial class WindowBackend : IRenderBackend
{
    const int DefaultFrameRate = 60;

    readonly WindowFont font;
    Gl.GlFrameRenderer? frameRenderer;
    int appliedFrameRate;
    bool open;

    /// <param name="fontPath">A TrueType font or collection with Chinese glyphs; Debian's WenQuanYi Micro Hei unless given.</param>
    public WindowBackend(string? fontPath = null) => font = new WindowFont(fontPath ?? WindowFont.DefaultPath);

    public int Width { get; private set; }
    public int Height { get; private set; }

    public bool CloseRequested => open && Raylib.WindowShouldClose();

    public void Open(int width, int height, string title)
    {
        if (open) throw new InvalidOperationException("The window is open already.");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException(
                "raylib could not open a window. Is a display available? Without one, run under xvfb-run or headless.");
        open = true;
        // Escape is the phone's back key here, not a way out of the program
        Raylib.SetExitKey(KeyboardKey.Null);
        ApplyFrameRate(DefaultFrameRate);
        buttonWatch = X11ButtonWatch.TryOpen();
        Width = width;
        Height = height;
    }

    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"A window of {width} x {height} has no pixels.");
        if (open) Raylib.SetWindowSize(width, height);
        Width = width;
        Height = height;
    }

    public void BeginFrame(Color clear)
    {
        EnsureOpen();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ToRaylib(clear));
    }

    /// <summary>Runs each camera's steps in order: targets, clears, renderer draws and command buffers.</summary>
    public void DrawCameras(IReadOnlyList<CameraDrawList> cameras)
    {
        EnsureOpen();
        frameRenderer ??= new Gl.GlFrameRenderer();
        frameRenderer.Render(cameras, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    public void DrawRect(Rect rect, Color color) =>
        Raylib.DrawRectangleRec(new Rectangle(rect.x, rect.y, rect.width, rect.height), ToRaylib(color));

    /// <summary>
    /// Each line is placed in the rectangle by the alignment: the block of lines vertically, each line across. The
    /// font size is the em, so a Chinese character is that many pixels wide; a line is the font's line height.
    /// </summary>
    public void DrawText(string text, Rect rect, int fontSize, Color color, TextAnchor alignment)
    {
        EnsureOpen();
        var (f, size) = font.For(text, fontSize);
        var spacing = font.SpacingFor(fontSize);
        var lines = text.Split('\n');
        var blockHeight = lines.Length * size;
        var row = (int)alignment / 3;
        var column = (int)alignment % 3;
        var top = rect.y + row switch { 0 => 0, 1 => (rect.height - blockHeight) / 2, _ => rect.height - blockHeight };
        var tint = ToRaylib(color);
        for (var i = 0; i < lines.Length; i++)
        {
            if (lines[i].Length == 0) continue;
            var width = Raylib.MeasureTextEx(f, lines[i], size, spacing).X;
            var left = rect.x + column switch { 0 => 0, 1 => (rect.width - width) / 2, _ => rect.width - width };
            var at = new RlVector2(MathF.Round(left), MathF.Round(top + i * size));
            Raylib.DrawTextEx(f, lines[i], at, size, spacing, tint);
        }
    }

    public Vector2 MeasureText(string text, int fontSize)
    {
        // before the window opens there is no GL context to load a font into
        if (!open) return FixedTextMetrics.Measure(text, fontSize);
        var (f, size) = font.For(text, fontSize);
        var spacing = font.SpacingFor(fontSize);
        var lines = text.Split('\n');
        var widest = lines.Max(l => l.Length == 0 ? 0f : Raylib.MeasureTextEx(f, l, size, spacing).X);
        return new Vector2(widest, lines.Length * size);
    }

    public void EndFrame(int targetFrameRate)
    {
        EnsureOpen();
        ApplyFrameRate(targetFrameRate > 0 ? targetFrameRate : DefaultFrameRate);
        Raylib.EndDrawing();
    }

    /// <summary>
    /// Reads back the frame last presented. With Mesa's software GL under Xvfb the back buffer keeps the frame after
    /// the swap, which is where the screenshots of these runs come from.
    /// </summary>
    public void SaveScreenshot(string path)
    {
        EnsureOpen();
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder != null) Directory.CreateDirectory(folder);
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, path)) throw new IOException($"The screenshot {path} could not be written.");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (!open) return;
        frameRenderer?.Dispose();
        frameRenderer = null;
        font.Dispose();
        buttonWatch?.Dispose();
        buttonWatch = null;
        Raylib.CloseWindow();
        open = false;
    }

    void ApplyFrameRate(int fps)
    {
        if (fps == appliedFrameRate) return;
        Raylib.SetTargetFPS(fps);
        appliedFrameRate = fps;
    }

    void EnsureOpen()
    {
        if (!open) throw new InvalidOperationException("The window is not open; call Open first.");
    }

    static RlColor ToRaylib(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    static byte ToByte(float channel) => (byte)System.Math.Clamp(MathF.Round(channel * 255f), 0f, 255f);
}
