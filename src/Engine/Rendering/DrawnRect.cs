namespace Engine.Rendering;

/// <summary>One filled rectangle that the headless backend was asked to draw, in GUI space (origin top left).</summary>
public sealed record DrawnRect(Rect Rect, Color Color);
