namespace Engine.Rendering;

/// <summary>
/// The seam between the frame loop and what draws: the window backend draws with raylib, the headless backend
/// records what it would draw. The loop calls these in frame order.
/// </summary>
public interface IRenderBackend : IDisposable
{
    /// <summary>Opens the window (or nothing, headless) at the given size.</summary>
    void Open(int width, int height, string title);

    /// <summary>Changes the drawing size (Screen.SetResolution).</summary>
    void Resize(int width, int height);

    int Width { get; }
    int Height { get; }

    /// <summary>True once the user closed the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Reads this frame's keys, mouse and touches into the input state.</summary>
    void PollInput(InputState input);

    /// <summary>Starts drawing a frame: clears the target.</summary>
    void BeginFrame(Color clear);

    /// <summary>
    /// Runs each camera's steps of this frame in order (target, clear, renderer draws, command buffers at their
    /// events); called after <see cref="BeginFrame"/>. The lists are the render pass's and change next frame.
    /// </summary>
    void DrawCameras(IReadOnlyList<CameraDrawList> cameras);

    /// <summary>Draws one debug-GUI text in GUI space (origin top left, pixels).</summary>
    void DrawText(string text, Rect rect, int fontSize, Color color, TextAnchor alignment);

    /// <summary>Fills a rectangle in GUI space (origin top left, pixels): the debug GUI's boxes and buttons.</summary>
    void DrawRect(Rect rect, Color color);

    /// <summary>Size in pixels that <see cref="DrawText"/> would need for the text on one line per line break.</summary>
    Vector2 MeasureText(string text, int fontSize);

    /// <summary>Ends the frame: presents it and keeps to the target frame rate (window), or records it (headless).</summary>
    void EndFrame(int targetFrameRate);

    /// <summary>Saves the last presented frame as a PNG file.</summary>
    void SaveScreenshot(string path);
}
