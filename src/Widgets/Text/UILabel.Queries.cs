using Engine;
using Widgets.Text;

namespace Widgets;

/// <summary>Where characters are, for input fields: carets, selections and touches on the text.</summary>
public partial class UILabel
{
    /// <summary>The caret position nearest to a world point, or with <paramref name="precise"/> the character under it (-1 for none).</summary>
    public int GetCharacterIndexAtPosition(Vector3 worldPos, bool precise)
    {
        var local = cachedTransform.InverseTransformPoint(worldPos);
        return GetCharacterIndexAtPosition(new Vector2(local.x, local.y), precise);
    }

    /// <summary>
    /// As for a world point, from a point in the label's own space. Indices count characters of <see cref="text"/>;
    /// a caret index i sits before character i.
    /// </summary>
    public int GetCharacterIndexAtPosition(Vector2 localPos, bool precise)
    {
        ProcessText();
        var lines = layout.Lines;
        if (lines.Count == 0) return precise ? -1 : 0;
        var x = (localPos.x - printOrigin.x) / printScale;
        var y = -(localPos.y - printOrigin.y) / printScale;
        var l = (int)MathF.Floor(y / (layout.LineHeight + layout.SpacingY));
        if (precise && (l < 0 || l >= lines.Count)) return -1;
        l = System.Math.Clamp(l, 0, lines.Count - 1);
        var line = lines[l];
        var s = Settings();
        for (var k = line.First; k < line.First + line.Count; k++)
        {
            var c = layout.Chars[k];
            if (c.Code == '\n') break;
            var x0 = layout.PenX(s, l, k);
            var x1 = x0 + c.Advance;
            if (precise)
            {
                if (x >= x0 && x < x1) return c.Index;
                continue;
            }
            if (x < (x0 + x1) / 2) return c.Index;
        }
        return precise ? -1 : LineEnd(l);
    }

    /// <summary>
    /// The caret index that a key moves to from <paramref name="currentIndex"/>: the arrow keys up and down move a
    /// line keeping the horizontal position, Home and End go to the line's ends. Other keys leave it.
    /// </summary>
    public int GetCharacterIndex(int currentIndex, KeyCode key)
    {
        ProcessText();
        if (layout.Lines.Count == 0) return currentIndex;
        var (l, x) = Caret(currentIndex);
        switch (key)
        {
            case KeyCode.UpArrow when l > 0:
            case KeyCode.DownArrow when l + 1 < layout.Lines.Count:
            {
                var target = key == KeyCode.UpArrow ? l - 1 : l + 1;
                var y = printOrigin.y - (target + 0.5f) * (layout.LineHeight + layout.SpacingY) * printScale;
                return GetCharacterIndexAtPosition(new Vector2(printOrigin.x + x * printScale, y), false);
            }
            case KeyCode.Home:
                return LineStart(l);
            case KeyCode.End:
                return LineEnd(l);
            default:
                return currentIndex;
        }
    }

    /// <summary>
    /// Quads in the label's space, four vertices each (bottom left, top left, top right, bottom right): a caret
    /// one unit wide at <paramref name="end"/>, and the selection between <paramref name="start"/> and
    /// <paramref name="end"/> (one quad per line it covers). Either list may be null.
    /// </summary>
    public void PrintOverlay(int start, int end, List<Vector3>? caret, List<Vector3>? highlight)
    {
        ProcessText();
        var step = (layout.LineHeight + layout.SpacingY) * printScale;
        var lineHeight = (layout.Lines.Count == 0 ? Face()?.LineHeight ?? mFontSize : layout.LineHeight) * printScale;
        if (caret != null)
        {
            var (l, x) = Caret(end);
            var cx = printOrigin.x + x * printScale;
            var top = printOrigin.y - l * step;
            Quad(caret, cx, top - lineHeight, cx + 1, top);
        }
        if (highlight == null || start == end) return;
        var (from, to) = start < end ? (start, end) : (end, start);
        var (l0, x0) = Caret(from);
        var (l1, x1) = Caret(to);
        for (var l = l0; l <= l1; l++)
        {
            var a = l == l0 ? x0 : LineLeft(l);
            var b = l == l1 ? x1 : LineLeft(l) + layout.Lines[l].Width;
            if (b <= a) continue;
            var top = printOrigin.y - l * step;
            Quad(highlight, printOrigin.x + a * printScale, top - lineHeight, printOrigin.x + b * printScale, top);
        }
    }

    /// <summary>The line and unscaled x of the caret before character <paramref name="index"/> of the text.</summary>
    (int Line, float X) Caret(int index)
    {
        var chars = layout.Chars;
        var s = Settings();
        if (chars.Count == 0 || layout.Lines.Count == 0) return (0, layout.Lines.Count > 0 ? LineLeft(0) : 0);
        for (var l = 0; l < layout.Lines.Count; l++)
        {
            var line = layout.Lines[l];
            for (var k = line.First; k < line.First + line.Count; k++)
                if (chars[k].Index >= index) return (l, layout.PenX(s, l, k));
        }
        var lastLine = layout.Lines.Count - 1;
        var last = chars[^1];
        if (last.Code == '\n') return (lastLine, LineLeft(lastLine));
        return (last.Line, layout.PenX(s, last.Line, chars.Count - 1) + last.Advance);
    }

    float LineLeft(int l) => lineOffsets.Length > l ? lineOffsets[l] : 0;

    int LineStart(int l)
    {
        var line = layout.Lines[l];
        return line.Count > 0 ? layout.Chars[line.First].Index : line.EndIndex;
    }

    /// <summary>Where the caret goes at a line's end: before its line feed or the space wrapping broke at.</summary>
    int LineEnd(int l)
    {
        var line = layout.Lines[l];
        if (line.Count == 0) return line.EndIndex;
        var last = layout.Chars[line.First + line.Count - 1];
        if (last.Code == '\n' || (line.Wrapped && last.Code == ' ')) return last.Index;
        return last.Index + last.Length;
    }

    EmitSettings Settings() => new() { LineOffsets = lineOffsets, JustifyGaps = justifyGaps, Shifts = [] };

    static void Quad(List<Vector3> list, float x0, float y0, float x1, float y1)
    {
        list.Add(new Vector3(x0, y0, 0));
        list.Add(new Vector3(x0, y1, 0));
        list.Add(new Vector3(x1, y1, 0));
        list.Add(new Vector3(x1, y0, 0));
    }
}
