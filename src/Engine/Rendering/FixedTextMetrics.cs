using System.Text;

namespace Engine.Rendering;

/// <summary>
/// Text measuring that needs no font, so tests get the same sizes on every machine: a Chinese, Japanese, Korean or
/// full-width character is one font size wide, any other character 0.6 of it; each line is one font size high.
/// </summary>
public static class FixedTextMetrics
{
    public const float NarrowWidth = 0.6f;

    public static Vector2 Measure(string text, int fontSize)
    {
        ArgumentNullException.ThrowIfNull(text);
        float widest = 0, line = 0;
        var lines = 1;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n')
            {
                widest = System.Math.Max(widest, line);
                line = 0;
                lines++;
                continue;
            }
            line += IsWide(rune) ? 1f : NarrowWidth;
        }
        widest = System.Math.Max(widest, line);
        return new Vector2(widest * fontSize, lines * fontSize);
    }

    static bool IsWide(Rune r) => r.Value switch
    {
        >= 0x1100 and <= 0x115F => true,   // Hangul leading consonants
        >= 0x2E80 and <= 0xA4CF => true,   // CJK radicals to Yi, kana and the unified ideographs among them
        >= 0xAC00 and <= 0xD7A3 => true,   // Hangul syllables
        >= 0xF900 and <= 0xFAFF => true,   // CJK compatibility ideographs
        >= 0xFE30 and <= 0xFE4F => true,   // CJK compatibility forms
        >= 0xFF00 and <= 0xFF60 => true,   // full-width forms
        >= 0xFFE0 and <= 0xFFE6 => true,
        >= 0x1F300 and <= 0x1FAFF => true, // emoji
        >= 0x20000 and <= 0x3FFFD => true, // CJK extension planes
        _ => false,
    };
}
