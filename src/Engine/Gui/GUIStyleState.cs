namespace Engine;

public sealed class GUIStyleState
{
    public GUIStyleState() { }

    internal GUIStyleState(GUIStyleState other)
    {
        textColor = other.textColor;
        background = other.background;
    }

    public Color textColor { get; set; } = Color.black;

    /// <summary>The fill behind the content; fully transparent draws none. The built-in skin's boxes use it.</summary>
    internal Color background { get; set; } = Color.clear;
}
