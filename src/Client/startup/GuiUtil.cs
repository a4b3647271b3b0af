using Engine;

/// <summary>Debug text in the immediate-mode GUI, scaled with the screen against a 1080 x 1920 reference.</summary>
public static class GuiUtil
{
    /// <summary>Where <see cref="Label"/> places its text; left and top unless told otherwise.</summary>
    [Flags]
    public enum LabelPos
    {
        L = 1,
        R = 2,
        HC = 4,
        T = 8,
        B = 16,
        VC = 32,
    }

    // one content object for every measurement, so drawing debug text allocates none per frame
    static readonly GUIContent measured = new();

    public static void Label(string str, int fontSize, int posType, float width, float height)
    {
        var style = ScaledStyle(fontSize);
        GUI.Label(Place(str, style, posType, width, height), str, style);
    }

    /// <summary>The rectangle that <see cref="Label"/> would draw the text in.</summary>
    public static Rect getLabelSize(string str, int fontSize, int posType, float width, float height) =>
        Place(str, ScaledStyle(fontSize), posType, width, height);

    static GUIStyle ScaledStyle(int fontSize)
    {
        var style = new GUIStyle(GUI.skin.textField);
        var scale = MathF.Max(Screen.width / 1080f, Screen.height / 1920f);
        style.fontSize = Mathf.RoundToInt(scale * fontSize);
        return style;
    }

    static Rect Place(string str, GUIStyle style, int posType, float width, float height)
    {
        if (width == 0 || height == 0)
        {
            measured.text = str;
            var size = style.CalcSize(measured);
            if (width == 0) width = size.x;
            if (height == 0) height = size.y;
        }

        float screenWidth = Screen.width;
        float screenHeight = Screen.height;
        var longSide = MathF.Max(screenWidth, screenHeight);
        var shortSide = MathF.Min(screenWidth, screenHeight);
        var portrait = Screen.orientation is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown;
        if (portrait) (screenWidth, screenHeight) = (shortSide, longSide);
        else (screenWidth, screenHeight) = (longSide, shortSide);

        var pos = (LabelPos)posType;
        var x = pos.HasFlag(LabelPos.R) ? screenWidth - width
            : pos.HasFlag(LabelPos.HC) ? (screenWidth - width) / 2
            : 0;
        var y = pos.HasFlag(LabelPos.B) ? screenHeight - height
            : pos.HasFlag(LabelPos.VC) ? (screenHeight - height) / 2
            : 0;
        return new Rect(x, y, width, height);
    }
}
