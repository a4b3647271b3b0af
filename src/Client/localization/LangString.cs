using System.Globalization;
using System.Text;
using LuaBinding;

/// <summary>
/// A text to show, turned into display text when shown: a key of the language tables (or a literal when the key is
/// 0), with format arguments, an optional colour (0xRRGGBBAA) and underline, written as label markup.
/// </summary>
public class LangString
{
    public int key;
    public string? text;
    public object?[]? @params;
    public uint color;
    public bool underline;

    public LangString(int key, params object?[]? @params)
    {
        this.key = key;
        this.@params = Arguments(@params);
    }

    public LangString(string text, params object?[]? @params)
    {
        this.text = text;
        this.@params = Arguments(@params);
    }

    // scripts pass the arguments as one table, as C# passes an array; a table is never a format argument itself
    static object?[]? Arguments(object?[]? args)
    {
        if (args is not [LuaTable table]) return args;
        using (table) return table.ToArray();
    }

    public object?[]? GetParams() => @params;

    /// <summary>Replaces argument i; ignored when there are no arguments or i is outside them.</summary>
    public void SetParam(int i, object? value)
    {
        if (@params != null && i >= 0 && i < @params.Length) @params[i] = value;
    }

    public LangString Color(uint c)
    {
        color = c;
        return this;
    }

    public LangString Underline(bool enable)
    {
        underline = enable;
        return this;
    }

    /// <summary>The display text, looked up and formatted now; null when there is no text. A bad pattern throws.</summary>
    public override string? ToString()
    {
        var shown = key != 0 ? LangManager.Get(key) : text;
        if (shown == null) return null;
        if (@params != null) shown = string.Format(CultureInfo.InvariantCulture, shown, @params);
        if (color != 0) shown = string.Format(CultureInfo.InvariantCulture, "[{1:X8}]{0}[-]", shown, color);
        if (underline) shown = new StringBuilder("[u]").Append(shown).Append("[/u]").ToString();
        return shown;
    }
}
