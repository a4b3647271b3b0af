/*
 * Answers screen queries from the current runtime: the size comes from the attached backend when
 * there is one, and otherwise from ScreenState, which also holds the other settings.
 */
namespace Engine;

public static class Screen
{
    static Platform.ScreenState State => EngineRuntime.Current.ScreenState;

    public static int width => EngineRuntime.Current.Backend?.Width ?? State.Width;
    public static int height => EngineRuntime.Current.Backend?.Height ?? State.Height;

    public static float dpi => State.Dpi;

    /// <summary>Seconds of idleness before the screen dims, or <see cref="SleepTimeout"/>'s special values.</summary>
    public static int sleepTimeout
    {
        get => State.SleepTimeout;
        set => State.SleepTimeout = value;
    }

    public static Rect safeArea => State.SafeArea ?? new Rect(0, 0, width, height);

    /// <summary>A fixed orientation once set; under auto-rotation, what the window's shape gives.</summary>
    public static ScreenOrientation orientation
    {
        get
        {
            // AutoRotation is never returned: a 1080 x 1920 window reads as Portrait, a 1920 x
            // 1080 one as LandscapeLeft, and a square one as Portrait.
            if (State.Orientation != ScreenOrientation.AutoRotation) return State.Orientation;
            return height >= width ? ScreenOrientation.Portrait : ScreenOrientation.LandscapeLeft;
        }
        set => State.Orientation = value;
    }

    public static void SetResolution(int width, int height, bool fullscreen)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"A resolution of {width} x {height} has no pixels.");
        // The size is stored even when a backend is resized too, because width and height fall
        // back to it whenever no backend is attached.
        State.Width = width;
        State.Height = height;
        EngineRuntime.Current.Backend?.Resize(width, height);
    }
}
