/*
 * Checks how a DynamicFont fills and grows its glyph atlas: a test requests characters at a size,
 * looks a glyph up with TryGetGlyph, then reads its pixels from the font's texture. Each test
 * builds its own font, so the glyph counts reflect only that test's requests.
 */
using Xunit;

namespace Widgets.Tests.Text;

public class DynamicFontTests
{
    static DynamicFont Font() => DynamicFont.FromData(File.ReadAllBytes(DynamicFont.DefaultPath), "test font");

    // must: characters are rasterised into the atlas when first asked for, once per size, and their pixels land there
    [Fact]
    public void ChineseCharactersGetAtlasSpaceAsTheyAppear()
    {
        var font = Font();
        font.RequestCharactersInTexture("你好", 24);
        Assert.Equal(2, font.glyphCount);
        // The count follows distinct character and size pairs: 世 and 界 raise 2 to 4, the repeat
        // adds none, and 你 at size 12 becomes the fifth.
        font.RequestCharactersInTexture("你好世界", 24);
        Assert.Equal(4, font.glyphCount);
        font.RequestCharactersInTexture("你好", 24);
        Assert.Equal(4, font.glyphCount);
        font.RequestCharactersInTexture("你", 12);
        Assert.Equal(5, font.glyphCount);

        Assert.True(font.TryGetGlyph('界', 24, FontStyle.Normal, out var g));
        Assert.True(g.Width > 10 && g.Height > 10, $"{g}");
        var covered = 0;
        for (var y = g.Y; y < g.Y + g.Height; y++)
        for (var x = g.X; x < g.X + g.Width; x++)
        {
            var p = font.texture.GetPixel(x, y);
            // Red stays full even where the glyph is empty; coverage is carried by alpha alone.
            Assert.Equal(1f, p.r);
            if (p.a > 0.5f) covered++;
        }
        // Integer division gives a loose floor: a 20 x 20 box needs more than 50 covered pixels.
        Assert.True(covered > g.Width * g.Height / 8, $"only {covered} covered pixels");
    }

    // a size of 0 or less (a script's slip) shows nothing and takes no atlas space
    [Theory]
    [InlineData(0)]
    [InlineData(-12)]
    public void ASizeOfNothingShowsNothing(int size)
    {
        var font = Font();
        font.RequestCharactersInTexture("hello 你好", size);
        // The lookup still succeeds here, returning an empty glyph with no advance.
        Assert.True(font.TryGetGlyph('h', size, FontStyle.Normal, out var g));
        Assert.Equal((0, 0, 0), (g.Width, g.Height, g.Advance));
    }

    // must: a full atlas grows into a new, larger texture, keeps the glyphs it had and says so
    [Fact]
    public void AFullAtlasGrowsAndKeepsItsGlyphs()
    {
        var font = Font();
        font.RequestCharactersInTexture("永", 40);
        Assert.True(font.TryGetGlyph('永', 40, FontStyle.Normal, out var before));
        var oldTexture = font.texture;
        // Index i walks the box row by row: at width 30, i = 65 is column 5, row 2.
        var pixel = Enumerable.Range(0, before.Width * before.Height)
            .Select(i => font.texture.GetPixel(before.X + i % before.Width, before.Y + i / before.Width).a).ToArray();
        var rebuilt = 0;
        font.textureRebuilt += _ => rebuilt++;

        // These run from U+4E00 to U+4F8F, which leaves out 永 (U+6C38), so its glyph must survive
        // without being requested again.
        var many = string.Concat(Enumerable.Range(0x4E00, 400).Select(c => (char)c));
        font.RequestCharactersInTexture(many, 40);

        Assert.True(rebuilt > 0);
        Assert.NotSame(oldTexture, font.texture);
        Assert.True(font.texture.width * font.texture.height > oldTexture.width * oldTexture.height);
        Assert.True(font.TryGetGlyph('永', 40, FontStyle.Normal, out var after));
        Assert.Equal(before, after);
        var again = Enumerable.Range(0, after.Width * after.Height)
            .Select(i => font.texture.GetPixel(after.X + i % after.Width, after.Y + i / after.Width).a).ToArray();
        Assert.Equal(pixel, again);
    }
}
