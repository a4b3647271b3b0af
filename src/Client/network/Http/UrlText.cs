using System.Text;

/// <summary>
/// Escapes the parts of a web address that the scripts give: what would change the address's structure or is not
/// allowed in it becomes %XX of its UTF-8 bytes, while a valid %XX already there stays as it is, so text the scripts
/// escaped themselves is not escaped a second time.
/// </summary>
static class UrlText
{
    /// <summary>A query key or value: only unreserved characters and existing escapes stay.</summary>
    public static string EscapeQueryPart(string text) => Escape(text, "");

    /// <summary>An API path such as "game/DeviceID" or "mail/list&amp;page=2": its separators and sub-delimiters stay.</summary>
    public static string EscapePath(string text) => Escape(text, "/?&=:@!$'()*+,;");

    static string Escape(string text, string keep)
    {
        StringBuilder? escaped = null;
        Span<byte> utf8 = stackalloc byte[4];
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (IsUnreserved(c) || keep.Contains(c) || (c == '%' && IsEscape(text, i)))
            {
                escaped?.Append(c);
                continue;
            }
            escaped ??= new StringBuilder(text.Length + 16).Append(text, 0, i);
            var length = char.IsSurrogatePair(text, i)
                ? Encoding.UTF8.GetBytes(text.AsSpan(i++, 2), utf8)
                : Encoding.UTF8.GetBytes(text.AsSpan(i, 1), utf8);
            foreach (var b in utf8[..length]) escaped.Append('%').Append(b.ToString("X2"));
        }
        return escaped?.ToString() ?? text;
    }

    static bool IsUnreserved(char c) => char.IsAsciiLetterOrDigit(c) || c is '-' or '.' or '_' or '~';

    static bool IsEscape(string text, int i) =>
        i + 2 < text.Length && char.IsAsciiHexDigit(text[i + 1]) && char.IsAsciiHexDigit(text[i + 2]);
}
