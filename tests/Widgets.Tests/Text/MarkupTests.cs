using Engine;
using Xunit;

namespace Widgets.Tests.Text;

public sealed class MarkupTests : IDisposable
{
    readonly TextScene scene = new();

    public void Dispose() => scene.Dispose();

    static readonly Color White = Color.white;
    static readonly Color Red = new(1, 0, 0, 1);
    static readonly Color Green = new(0, 1, 0, 1);

    /// <summary>The colour of each quad in the fill.</summary>
    List<Color> QuadColours(UILabel label)
    {
        var cols = TextScene.Fill(label).Cols;
        return Enumerable.Range(0, cols.Count / 4).Select(i => cols[i * 4]).ToList();
    }

    // must: colours nest, [-] returns to the one before, and a stray [-] never drops the label's own colour
    [Fact]
    public void ColoursNestAndPop()
    {
        var label = scene.Label("[ff0000]a[00ff00]b[-]c[-]d[-]e", scene.GridFont());
        Assert.Equal(new[] { Red, Green, Red, White, White }, QuadColours(label));
        Assert.Equal("abcde", label.processedText.Replace("[ff0000]", "").Replace("[00ff00]", "").Replace("[-]", ""));
    }

    // must: six digits keep the current alpha, eight set it; the label's colour and alpha multiply the markup's
    [Fact]
    public void MarkupColoursMultiplyTheLabelsColour()
    {
        var label = scene.Label("[FF000080]a[00ff00]b[-][-]c", scene.GridFont());
        label.color = new Color(0.5f, 1, 1, 0.5f);
        Assert.Equal(new[] { new Color(0.5f, 0, 0, 0.25098f), new Color(0, 1, 0, 0.25098f), new Color(0.5f, 1, 1, 0.5f) },
            QuadColours(label), new ColorComparer());
    }

    // must: [u] adds one underline quad per underlined run and line, after the pass's characters, spanning them
    [Fact]
    public void UnderlineAddsQuadsUnderTheRun()
    {
        var label = scene.Label("[u]ab[/u] c [u]d", scene.GridFont());
        var (verts, _, _) = TextScene.Fill(label);

        Assert.Equal(4 * (4 + 2), verts.Count);
        var first = verts.Skip(16).Take(4).ToArray();
        Assert.Equal(0, first[0].x);
        Assert.Equal(20, first[2].x);
        Assert.True(first[1].y < 0 && first[1].y > -10, "the line sits inside the text's line");
        var second = verts.Skip(20).Take(4).ToArray();
        Assert.Equal(50, second[0].x);
        Assert.Equal(60, second[2].x);
    }

    // must: with a TrueType font the underline runs just below the letters that sit on the baseline, not over them
    [Fact]
    public void ATrueTypeUnderlineLiesUnderTheLetters()
    {
        var font = DynamicFont.FromData(File.ReadAllBytes(DynamicFont.DefaultPath), "test font");
        var label = scene.Label("[u]xH[/u]", width: 400, overflow: UILabel.Overflow.ResizeFreely);
        label.trueTypeFont = font;
        label.fontSize = 40;
        var (verts, _, _) = TextScene.Fill(label);

        Assert.Equal(4 * 3, verts.Count);
        var letterBottom = Math.Min(verts[0].y, verts[4].y);
        var letterTop = Math.Max(verts[1].y, verts[5].y);
        var underlineTop = verts[9].y;
        Assert.True(underlineTop <= letterBottom + 1 && underlineTop > letterBottom - (letterTop - letterBottom) / 4,
            $"underline at {underlineTop}, letters from {letterBottom} to {letterTop}");
    }

    // must: an underlined run that wraps is underlined on each line
    [Fact]
    public void AWrappedUnderlineHasAQuadPerLine()
    {
        var label = scene.Label("[u]aa bb[/u]", scene.GridFont(), width: 30, overflow: UILabel.Overflow.ResizeHeight);
        Assert.Equal("[u]aa\nbb[/u]", label.processedText);
        Assert.Equal(4 * (4 + 2), TextScene.Fill(label).Verts.Count);
    }

    // must: what is not a tag prints as text, brackets included; with encoding off, tags print too
    [Theory]
    [InlineData("[ff00]x", true, 7)]
    [InlineData("[zz0000]x", true, 9)]
    [InlineData("[ff0000x", true, 8)]
    [InlineData("[u", true, 2)]
    [InlineData("a[]b", true, 4)]
    [InlineData("[b]x[/b]", true, 8)]
    [InlineData("[ff0000]x[-]", true, 1)]
    [InlineData("[ff0000]x[-]", false, 12)]
    public void BrokenTagsAreText(string text, bool encoding, int visible)
    {
        var label = scene.Label(text, scene.GridFont(), width: 400);
        label.supportEncoding = encoding;
        Assert.Equal(visible * 4, TextScene.Fill(label).Verts.Count);
    }

    sealed class ColorComparer : IEqualityComparer<Color>
    {
        public bool Equals(Color a, Color b) =>
            MathF.Abs(a.r - b.r) < 1e-3f && MathF.Abs(a.g - b.g) < 1e-3f && MathF.Abs(a.b - b.b) < 1e-3f && MathF.Abs(a.a - b.a) < 1e-3f;

        public int GetHashCode(Color c) => 0;
    }
}
