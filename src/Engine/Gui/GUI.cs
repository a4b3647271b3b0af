namespace Engine;

/// <summary>
/// The immediate-mode debug GUI, drawn during the GUI pass in GUI space: pixels with the origin at the top left.
/// A control's text colour is its style's text colour tinted by <see cref="color"/> and <see cref="contentColor"/>.
/// </summary>
public static class GUI
{
    static Gui.GuiState State => EngineRuntime.Current.DebugGui;

    public static Color color
    {
        get => State.Color;
        set => State.Color = value;
    }

    public static Color contentColor
    {
        get => State.ContentColor;
        set => State.ContentColor = value;
    }

    public static Color backgroundColor
    {
        get => State.BackgroundColor;
        set => State.BackgroundColor = value;
    }

    /// <summary>The skin of the current pass; null restores the built-in one.</summary>
    public static GUISkin skin
    {
        get => State.Skin ?? State.DefaultSkin;
        set => State.Skin = value;
    }

    public static void Label(Rect position, string text) => Label(position, new GUIContent(text), skin.label);
    public static void Label(Rect position, string text, GUIStyle style) => Label(position, new GUIContent(text), style);
    public static void Label(Rect position, GUIContent content) => Label(position, content, skin.label);
    public static void Label(Rect position, GUIContent content, GUIStyle style) => Draw(position, content, style);

    public static void Box(Rect position, string text) => Box(position, new GUIContent(text), skin.box);
    public static void Box(Rect position, string text, GUIStyle style) => Box(position, new GUIContent(text), style);
    public static void Box(Rect position, GUIContent content, GUIStyle style) => Draw(position, content, style);

    public static bool Button(Rect position, string text) => Button(position, new GUIContent(text), skin.button);
    public static bool Button(Rect position, string text, GUIStyle style) => Button(position, new GUIContent(text), style);

    /// <summary>Draws the button; true in the frame the left mouse button is released over it after going down over it.</summary>
    public static bool Button(Rect position, GUIContent content, GUIStyle style)
    {
        Draw(position, content, style);
        var input = EngineRuntime.Current.Input;
        return input.WentUp(KeyCode.Mouse0)
            && position.Contains(ToGuiSpace(input.MousePosition))
            && position.Contains(ToGuiSpace(input.LeftPressPosition));
    }

    static void Draw(Rect position, GUIContent content, GUIStyle style)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(style);
        var state = State;
        var background = style.normal.background;
        if (background.a > 0)
        {
            var fill = background * state.BackgroundColor * state.Color;
            state.Add(b => b.DrawRect(position, fill));
        }
        if (content.text.Length == 0) return;

        var text = style.Layout(content.text, position.width);
        var size = style.EffectiveFontSize;
        var textColor = style.normal.textColor * state.Color * state.ContentColor;
        var alignment = style.alignment;
        state.Add(b => b.DrawText(text, position, size, textColor, alignment));
    }

    static Vector2 ToGuiSpace(Vector2 screen) => new(screen.x, Screen.height - screen.y);
}
