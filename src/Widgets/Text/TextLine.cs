namespace Widgets.Text;

/// <summary>A laid-out line: its characters in <see cref="TextLayout.Chars"/>, its width and whether wrapping ended it.</summary>
struct TextLine
{
    public int First;
    public int Count;
    public float Width;
    public bool Wrapped;
    /// <summary>Where the line's text ends (the caret position after its last character).</summary>
    public int EndIndex;
}
