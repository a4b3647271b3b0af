/*
 * Groups one style per kind of control and builds the built-in skin, whose styles share white
 * text.
 */
namespace Engine;

/// <summary>The styles that the debug GUI's controls draw with unless given their own.</summary>
public sealed class GUISkin
{
    public string name { get; set; } = "";
    public GUIStyle label { get; set; } = new();
    public GUIStyle textField { get; set; } = new();
    public GUIStyle box { get; set; } = new();
    public GUIStyle button { get; set; } = new();

    /// <summary>
    /// Each call makes new styles, so changing one skin leaves others alone. Only the label wraps;
    /// its clear background has alpha 0, so drawing skips the fill.
    /// </summary>
    internal static GUISkin CreateDefault() => new()
    {
        name = "BuiltinSkin",
        label = Style("label", TextAnchor.UpperLeft, wordWrap: true, Color.clear),
        textField = Style("textfield", TextAnchor.UpperLeft, wordWrap: false, new Color(0.1f, 0.1f, 0.1f, 0.6f)),
        box = Style("box", TextAnchor.UpperCenter, wordWrap: false, new Color(0f, 0f, 0f, 0.5f)),
        button = Style("button", TextAnchor.MiddleCenter, wordWrap: false, new Color(0.3f, 0.3f, 0.3f, 0.85f)),
    };

    /// <summary>
    /// Leaves the font size at 0, so these styles draw at 14 pixels.
    /// </summary>
    static GUIStyle Style(string name, TextAnchor alignment, bool wordWrap, Color background) => new()
    {
        name = name,
        alignment = alignment,
        wordWrap = wordWrap,
        normal = new GUIStyleState { textColor = Color.white, background = background },
    };
}
