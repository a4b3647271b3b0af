namespace Engine.Rendering;

/// <summary>One text that the headless backend was asked to draw, in GUI space (origin top left).</summary>
public sealed record DrawnText(string Text, Rect Rect, int FontSize, Color Color, TextAnchor Alignment);
