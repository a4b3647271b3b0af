/*
 * Carries a control's text; the string constructor turns null into empty text.
 */
namespace Engine;

public sealed class GUIContent
{
    public GUIContent() { }

    public GUIContent(string? text) => this.text = text ?? "";

    public string text { get; set; } = "";

    public static GUIContent none => new();
}
