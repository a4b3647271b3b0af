using System.Text;

namespace Engine;

/// <summary>How a piece of debug GUI looks: font size, alignment, wrapping and colours.</summary>
public sealed class GUIStyle
{
    /// <summary>The size a style of font size 0 draws with.</summary>
    internal const int DefaultFontSize = 14;

    public GUIStyle() { }

    public GUIStyle(GUIStyle other)
    {
        ArgumentNullException.ThrowIfNull(other);
        name = other.name;
        fontSize = other.fontSize;
        alignment = other.alignment;
        wordWrap = other.wordWrap;
        normal = new GUIStyleState(other.normal);
    }

    public string name { get; set; } = "";

    /// <summary>Pixels; 0 means the default size.</summary>
    public int fontSize { get; set; }

    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;
    public bool wordWrap { get; set; }
    public GUIStyleState normal { get; set; } = new();

    internal int EffectiveFontSize => fontSize > 0 ? fontSize : DefaultFontSize;

    /// <summary>The size the content needs on one line per line break, as the backend measures it.</summary>
    public Vector2 CalcSize(GUIContent content)
    {
        ArgumentNullException.ThrowIfNull(content);
        return Gui.GuiState.Measure(content.text, EffectiveFontSize);
    }

    /// <summary>The text as drawn in a rectangle of this width: broken into lines at spaces, or anywhere in Chinese.</summary>
    internal string Layout(string text, float width)
    {
        if (!wordWrap || width <= 0) return text;
        var size = EffectiveFontSize;
        var result = new StringBuilder();
        foreach (var paragraph in text.Split('\n'))
        {
            if (result.Length > 0) result.Append('\n');
            var line = new StringBuilder();
            foreach (var rune in paragraph.EnumerateRunes())
            {
                var candidate = line.ToString() + rune;
                if (line.Length == 0 || Gui.GuiState.Measure(candidate, size).x <= width)
                {
                    line.Append(rune.ToString());
                    continue;
                }
                // break after the last space on the line when there is one, else before this character
                var current = line.ToString();
                var space = current.LastIndexOf(' ');
                if (space > 0 && !Rune.IsWhiteSpace(rune))
                {
                    result.Append(current, 0, space).Append('\n');
                    line.Clear().Append(current, space + 1, current.Length - space - 1).Append(rune.ToString());
                }
                else
                {
                    result.Append(current.TrimEnd(' ')).Append('\n');
                    line.Clear();
                    if (!Rune.IsWhiteSpace(rune)) line.Append(rune.ToString());
                }
            }
            result.Append(line);
        }
        return result.ToString();
    }
}
