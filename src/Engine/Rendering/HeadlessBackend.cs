namespace Engine.Rendering;

/// <summary>
/// Does everything but draw: it keeps the screen size, advances injected input, measures text with
/// <see cref="FixedTextMetrics"/> and records what each frame would show, so tests can assert on it.
/// </summary>
public sealed class HeadlessBackend : IRenderBackend
{
    List<DrawnText> texts = [];
    List<DrawnRect> rects = [];
    IReadOnlyList<CameraDrawList> cameras = [];

    public int Width { get; private set; }
    public int Height { get; private set; }
    public string Title { get; private set; } = "";
    public bool IsOpen { get; private set; }

    /// <summary>Headless runs end by frame count or quit; a test may also ask as if the window were closed.</summary>
    public bool CloseRequested { get; set; }

    /// <summary>The texts of the last finished frame, in drawing order.</summary>
    public IReadOnlyList<DrawnText> LastFrame { get; private set; } = [];

    /// <summary>The filled rectangles (boxes, buttons, text-field backgrounds) of the last finished frame.</summary>
    public IReadOnlyList<DrawnRect> LastFrameRects { get; private set; } = [];

    /// <summary>What each camera drew in the last finished frame, in camera order, each camera's draws in order.</summary>
    public IReadOnlyList<CameraDrawList> LastFrameCameras { get; private set; } = [];

    /// <summary>
    /// When set, frames keep to the target frame rate (60 when none is set) as a window would, so a program run
    /// headless sees the same time per frame; tests leave it off and step as fast as they like.
    /// </summary>
    public bool PaceFrames { get; init; }

    readonly System.Diagnostics.Stopwatch pace = new();

    public Color LastClearColor { get; private set; }
    public int FramesPresented { get; private set; }
    public int LastTargetFrameRate { get; private set; }

    public void Open(int width, int height, string title)
    {
        Resize(width, height);
        Title = title;
        IsOpen = true;
    }

    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"A screen of {width} x {height} has no pixels.");
        Width = width;
        Height = height;
    }

    // nothing to read from a device: what tests injected becomes this frame's input
    public void PollInput(InputState input)
    {
        // a frame's time counts from its start, the first frame's too
        if (PaceFrames && !pace.IsRunning) pace.Start();
        input.NextFrame();
    }

    public void BeginFrame(Color clear)
    {
        texts = [];
        rects = [];
        cameras = [];
        LastClearColor = clear;
    }

    // the pass refills its lists every frame, so what is kept for the tests is a copy
    public void DrawCameras(IReadOnlyList<CameraDrawList> frameCameras) => cameras = frameCameras.Select(c => c.Snapshot()).ToArray();

    public void DrawText(string text, Rect rect, int fontSize, Color color, TextAnchor alignment) =>
        texts.Add(new DrawnText(text, rect, fontSize, color, alignment));

    public void DrawRect(Rect rect, Color color) => rects.Add(new DrawnRect(rect, color));

    public Vector2 MeasureText(string text, int fontSize) => FixedTextMetrics.Measure(text, fontSize);

    public void EndFrame(int targetFrameRate)
    {
        LastFrame = texts;
        LastFrameRects = rects;
        LastFrameCameras = cameras;
        LastTargetFrameRate = targetFrameRate;
        FramesPresented++;
        if (PaceFrames) WaitForFrameEnd(targetFrameRate);
    }

    void WaitForFrameEnd(int targetFrameRate)
    {
        var frameTicks = System.Diagnostics.Stopwatch.Frequency / (targetFrameRate > 0 ? targetFrameRate : 60);
        var left = frameTicks - pace.ElapsedTicks;
        if (left > 0) Thread.Sleep(TimeSpan.FromSeconds((double)left / System.Diagnostics.Stopwatch.Frequency));
        pace.Restart();
    }

    public void SaveScreenshot(string path) =>
        throw new NotSupportedException(
            $"The headless backend draws no pixels, so there is no screenshot for {path}; run with a window (under Xvfb) to save one.");

    public void Dispose() => IsOpen = false;
}
