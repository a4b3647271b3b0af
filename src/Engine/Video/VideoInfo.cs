namespace Engine;

/// <summary>What a video file holds: picture size and frame rate.</summary>
public readonly record struct VideoInfo(int Width, int Height, double FramesPerSecond);
