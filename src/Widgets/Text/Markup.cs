using Engine;

namespace Widgets.Text;

/// <summary>
/// The inline markup labels understand: [RRGGBB] and [RRGGBBAA] push a colour, [-] goes back to the one before,
/// [u] ... [/u] underlines. Anything else in brackets is ordinary text.
/// </summary>
static class Markup
{
    /// <summary>The length of the tag that starts at <paramref name="index"/>, or 0 when none does.</summary>
    public static int Parse(string text, int index, out MarkupKind kind, out Color color)
    {
        kind = MarkupKind.None;
        color = default;
        if (index >= text.Length || text[index] != '[') return 0;
        var close = text.IndexOf(']', index + 1);
        if (close < 0) return 0;
        var inner = text.AsSpan(index + 1, close - index - 1);
        switch (inner)
        {
            case "-":
                kind = MarkupKind.PopColor;
                return 3;
            case "u":
                kind = MarkupKind.UnderlineOn;
                return 3;
            case "/u":
                kind = MarkupKind.UnderlineOff;
                return 4;
        }
        if ((inner.Length == 6 || inner.Length == 8) && TryHex(inner, out var value))
        {
            var alpha = inner.Length == 8 ? (value & 0xFF) / 255f : -1f;
            var rgb = inner.Length == 8 ? value >> 8 : value;
            color = new Color(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);
            kind = MarkupKind.Color;
            return inner.Length + 2;
        }
        return 0;
    }

    /// <summary>The text without its tags.</summary>
    public static string Strip(string text)
    {
        if (text.IndexOf('[') < 0) return text;
        var sb = new System.Text.StringBuilder(text.Length);
        for (var i = 0; i < text.Length;)
        {
            var n = Parse(text, i, out _, out _);
            if (n > 0)
            {
                i += n;
                continue;
            }
            sb.Append(text[i++]);
        }
        return sb.ToString();
    }

    static bool TryHex(ReadOnlySpan<char> s, out uint value)
    {
        value = 0;
        foreach (var c in s)
        {
            int d = c switch
            {
                >= '0' and <= '9' => c - '0',
                >= 'a' and <= 'f' => c - 'a' + 10,
                >= 'A' and <= 'F' => c - 'A' + 10,
                _ => -1,
            };
            if (d < 0) return false;
            value = (value << 4) | (uint)d;
        }
        return true;
    }
}
