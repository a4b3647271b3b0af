using System.Text;
using Engine;

namespace Widgets.Text;

/// <summary>
/// Lays a label's text out in lines, in unscaled pixels with the first line's top at y = 0 and y growing downward:
/// markup is parsed on the way, lines wrap at spaces or between Chinese characters (inside a word only when the
/// word alone is too wide), and what does not fit the line limit is left out. <see cref="Emit"/> turns the result
/// into quads.
/// </summary>
sealed class TextLayout
{
    const float ItalicSlant = 0.2f;

    readonly List<Color> colors = [];
    readonly List<(int Index, bool ReplacesSpace)> breaks = [];

    public readonly List<PlacedChar> Chars = [];
    public readonly List<TextLine> Lines = [];

    public FontFace Face { get; private set; } = null!;
    public float LineHeight { get; private set; }
    public float SpacingY { get; private set; }

    /// <summary>The widest line and the height of all lines, unscaled.</summary>
    public float Width { get; private set; }
    public float Height { get; private set; }

    /// <summary>False when the line limit left characters out.</summary>
    public bool Fits { get; private set; }

    /// <summary>The text with the line breaks that wrapping made, ending where the last shown line ends.</summary>
    public string ProcessedText { get; private set; } = "";

    /// <summary>Lays <paramref name="text"/> out in <paramref name="face"/>, with the spacings added between characters and lines.</summary>
    /// <param name="text">The text to lay out.</param>
    /// <param name="face">The font face it is drawn in.</param>
    /// <param name="spacingX">Added after each character.</param>
    /// <param name="spacingY">Added between lines.</param>
    /// <param name="regionWidth">Lines wrap at this width; 0 or less: only line feeds break lines.</param>
    /// <param name="maxLines">0: no limit.</param>
    /// <param name="encoding">Whether colour and style markup in the text is read rather than shown.</param>
    public void Run(string text, FontFace face, float spacingX, float spacingY, float regionWidth, int maxLines, bool encoding)
    {
        Face = face;
        LineHeight = face.LineHeight;
        SpacingY = spacingY;
        Chars.Clear();
        Lines.Clear();
        breaks.Clear();
        colors.Clear();
        colors.Add(Color.white);
        Fits = true;
        face.Prepare(text);
        var wrap = regionWidth > 0;
        var underline = false;
        float x = 0;
        var lineStart = 0;
        var breakAt = -1; // first character of the tail that may move to the next line
        var cut = text.Length;
        var spaceAdvance = face.TryGet(' ', out var space) ? space.Advance : LineHeight / 4;

        for (var i = 0; i < text.Length;)
        {
            var ch = text[i];
            if (encoding && ch == '[')
            {
                var n = Markup.Parse(text, i, out var kind, out var tagColor);
                if (n > 0)
                {
                    Apply(kind, tagColor, ref underline);
                    i += n;
                    continue;
                }
            }
            var length = char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]) ? 2 : 1;
            // half a surrogate pair is no character: it shows as the replacement character
            var code = length == 2 ? char.ConvertToUtf32(ch, text[i + 1]) : char.IsSurrogate(ch) ? 0xFFFD : ch;

            if (code == '\n')
            {
                Chars.Add(new PlacedChar { Index = i, Length = 1, Code = code, Line = Lines.Count, X = x, Color = colors[^1] });
                if (!EndLine(lineStart, Chars.Count, false, i + 1, maxLines))
                {
                    cut = i;
                    break;
                }
                lineStart = Chars.Count;
                breakAt = -1;
                x = 0;
                i += length;
                continue;
            }

            var blank = PlacedChar.IsBlank(code);
            GlyphQuad quad = default;
            var hasImage = !blank && face.TryGet(code, out quad);
            var advance = code == '\t' ? spaceAdvance * 4 : blank ? spaceAdvance : quad.Advance;
            var breaksAnywhere = BreaksAnywhere(code);
            if (breaksAnywhere) breakAt = Chars.Count;

            if (wrap && !blank && Chars.Count > lineStart && x + advance > regionWidth + 0.01f)
            {
                var tailStart = breakAt > lineStart ? breakAt : Chars.Count;
                var endIndex = tailStart < Chars.Count ? Chars[tailStart].Index : i;
                var atSpace = tailStart > lineStart && Chars[tailStart - 1].Code == ' ';
                if (!EndLine(lineStart, tailStart, true, endIndex, maxLines))
                {
                    Chars.RemoveRange(tailStart, Chars.Count - tailStart);
                    cut = atSpace ? Chars[tailStart - 1].Index : endIndex;
                    break;
                }
                breaks.Add(atSpace ? (Chars[tailStart - 1].Index, true) : (endIndex, false));
                var dx = tailStart < Chars.Count ? Chars[tailStart].X : x;
                for (var k = tailStart; k < Chars.Count; k++)
                {
                    var c = Chars[k];
                    c.X -= dx;
                    c.Line = Lines.Count;
                    Chars[k] = c;
                }
                x -= dx;
                lineStart = tailStart;
                breakAt = breaksAnywhere ? Chars.Count : -1;
                // a tail that is still too wide (one long word) breaks again before this character
                if (Chars.Count > lineStart && x + advance > regionWidth + 0.01f)
                {
                    if (!EndLine(lineStart, Chars.Count, true, i, maxLines))
                    {
                        cut = i;
                        break;
                    }
                    breaks.Add((i, false));
                    lineStart = Chars.Count;
                    x = 0;
                }
            }

            Chars.Add(new PlacedChar
            {
                Index = i, Length = length, Code = code, Line = Lines.Count, X = x, Advance = advance,
                HasQuad = !blank, Quad = hasImage ? quad : new GlyphQuad(0, 0, 0, 0, 0, 0, 0, 0, advance),
                Color = colors[^1], Underline = underline,
            });
            x += advance + spacingX;
            if (blank || breaksAnywhere) breakAt = Chars.Count;
            i += length;
        }
        if (cut == text.Length) EndLine(lineStart, Chars.Count, false, text.Length, 0);
        else Fits = false;

        Width = 0;
        foreach (var line in Lines) Width = MathF.Max(Width, line.Width);
        Height = Chars.Count == 0 ? 0 : Lines.Count * LineHeight + (Lines.Count - 1) * spacingY;
        ProcessedText = Processed(text, cut);
    }

    /// <summary>
    /// Appends four vertices per character that is not a space, tab or line feed, per pass: the effect passes first
    /// (each offset by its shift, in the effect colour), the text last; underlined runs follow each pass's characters.
    /// </summary>
    public void Emit(List<Vector3> verts, List<Vector2> uvs, List<Color> cols, in EmitSettings s)
    {
        var passes = s.Shifts.Count + 1;
        for (var p = 0; p < passes; p++)
        {
            var effect = p < passes - 1;
            var shift = effect ? s.Shifts[p] : Vector2.zero;
            for (var l = 0; l < Lines.Count; l++)
            {
                var line = Lines[l];
                var top = -l * (LineHeight + SpacingY);
                for (var k = line.First; k < line.First + line.Count; k++)
                {
                    var c = Chars[k];
                    if (!c.HasQuad) continue;
                    var q = c.Quad;
                    var x0 = PenX(s, l, k) + q.OffsetX;
                    var x1 = x0 + q.Width;
                    var yT = top - q.OffsetY;
                    var yB = yT - q.Height;
                    float slantT = 0, slantB = 0;
                    if (s.Italic)
                    {
                        var baseline = top - Face.Baseline;
                        slantT = (yT - baseline) * ItalicSlant;
                        slantB = (yB - baseline) * ItalicSlant;
                    }
                    verts.Add(Point(s, x0 + slantB, yB, shift));
                    verts.Add(Point(s, x0 + slantT, yT, shift));
                    verts.Add(Point(s, x1 + slantT, yT, shift));
                    verts.Add(Point(s, x1 + slantB, yB, shift));
                    uvs.Add(new Vector2(q.U0, q.V0));
                    uvs.Add(new Vector2(q.U0, q.V1));
                    uvs.Add(new Vector2(q.U1, q.V1));
                    uvs.Add(new Vector2(q.U1, q.V0));
                    AddColors(cols, c.Color, effect, s, q.OffsetY / LineHeight, (q.OffsetY + q.Height) / LineHeight);
                }
            }
            EmitUnderlines(verts, uvs, cols, s, shift, effect);
        }
    }

    /// <summary>Where character <paramref name="k"/> of line <paramref name="l"/> starts, after alignment.</summary>
    public float PenX(in EmitSettings s, int l, int k) =>
        s.LineOffsets[l] + Chars[k].X + (s.JustifyGaps != null ? (k - Lines[l].First) * s.JustifyGaps[l] : 0);

    void EmitUnderlines(List<Vector3> verts, List<Vector2> uvs, List<Color> cols, in EmitSettings s, Vector2 shift, bool effect)
    {
        if (s.SolidUV is not { } uv) return;
        var thickness = MathF.Max(1, MathF.Round(LineHeight / 16f));
        var below = MathF.Max(1, MathF.Round(LineHeight / 12f));
        for (var l = 0; l < Lines.Count; l++)
        {
            var line = Lines[l];
            var end = line.First + line.Count;
            for (var k = line.First; k < end; k++)
            {
                if (!Chars[k].Underline || Chars[k].Code == '\n') continue;
                var first = k;
                while (k + 1 < end && Chars[k + 1].Underline && Chars[k + 1].Code != '\n') k++;
                var top = -l * (LineHeight + SpacingY);
                var y0 = top - Face.Baseline - below;
                var x0 = PenX(s, l, first);
                var x1 = PenX(s, l, k) + Chars[k].Advance;
                verts.Add(Point(s, x0, y0 - thickness, shift));
                verts.Add(Point(s, x0, y0, shift));
                verts.Add(Point(s, x1, y0, shift));
                verts.Add(Point(s, x1, y0 - thickness, shift));
                for (var i = 0; i < 4; i++) uvs.Add(uv);
                var t = (Face.Baseline + below) / LineHeight;
                AddColors(cols, Chars[first].Color, effect, s, t, t);
            }
        }
    }

    static void AddColors(List<Color> cols, Color markup, bool effect, in EmitSettings s, float topT, float bottomT)
    {
        var c = s.Tint * markup;
        if (effect)
        {
            var e = s.EffectColor;
            e.a *= c.a;
            for (var i = 0; i < 4; i++) cols.Add(e);
            return;
        }
        if (!s.Gradient)
        {
            for (var i = 0; i < 4; i++) cols.Add(c);
            return;
        }
        var top = c * Color.Lerp(s.GradientTop, s.GradientBottom, topT);
        var bottom = c * Color.Lerp(s.GradientTop, s.GradientBottom, bottomT);
        cols.Add(bottom);
        cols.Add(top);
        cols.Add(top);
        cols.Add(bottom);
    }

    static Vector3 Point(in EmitSettings s, float x, float y, Vector2 shift) =>
        new(s.Origin.x + x * s.Scale + shift.x, s.Origin.y + y * s.Scale + shift.y, 0);

    void Apply(MarkupKind kind, Color tagColor, ref bool underline)
    {
        switch (kind)
        {
            case MarkupKind.Color:
                if (tagColor.a < 0) tagColor.a = colors[^1].a;
                colors.Add(tagColor);
                break;
            case MarkupKind.PopColor:
                if (colors.Count > 1) colors.RemoveAt(colors.Count - 1);
                break;
            case MarkupKind.UnderlineOn:
                underline = true;
                break;
            case MarkupKind.UnderlineOff:
                underline = false;
                break;
        }
    }

    /// <summary>Closes the line holding characters [first, end); false when the line limit allows no further line.</summary>
    bool EndLine(int first, int end, bool wrapped, int endIndex, int maxLines)
    {
        float width = 0;
        for (var k = end - 1; k >= first; k--)
        {
            if (PlacedChar.IsBlank(Chars[k].Code)) continue;
            width = Chars[k].X + Chars[k].Advance;
            break;
        }
        Lines.Add(new TextLine { First = first, Count = end - first, Width = width, Wrapped = wrapped, EndIndex = endIndex });
        return maxLines <= 0 || Lines.Count < maxLines;
    }

    string Processed(string text, int cut)
    {
        if (breaks.Count == 0) return cut == text.Length ? text : text[..cut];
        var sb = new StringBuilder(cut + breaks.Count);
        var at = 0;
        foreach (var (index, replacesSpace) in breaks)
        {
            sb.Append(text, at, index - at).Append('\n');
            at = replacesSpace ? index + 1 : index;
        }
        if (cut > at) sb.Append(text, at, cut - at);
        return sb.ToString();
    }

    /// <summary>Chinese, Japanese and Korean text has no spaces; a line may end after any of its characters.</summary>
    static bool BreaksAnywhere(int code) =>
        code is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF
            or >= 0x20000 and <= 0x3FFFF;
}
