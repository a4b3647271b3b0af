namespace Engine.Platform;

/// <summary>The screen settings of one runtime; the size comes from the backend once one is attached.</summary>
sealed class ScreenState(EngineOptions options)
{
    public int Width { get; set; } = options.ScreenWidth;
    public int Height { get; set; } = options.ScreenHeight;
    public int SleepTimeout { get; set; } = Engine.SleepTimeout.SystemSetting;
    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.AutoRotation;

    /// <summary>A notch or home bar cut off by the device; null means the whole screen is safe.</summary>
    public Rect? SafeArea { get; set; }

    public float Dpi { get; set; } = 96f;
}
