using Engine;
using Xunit;

namespace Widgets.Tests.Text;

public sealed class LabelGeometryTests : IDisposable
{
    readonly TextScene scene = new();

    public void Dispose() => scene.Dispose();

    // must: four vertices per character that is not a space, tab or line feed, per pass; effect passes add whole passes
    [Theory]
    [InlineData("ab c", UILabel.Effect.None, 12)]
    [InlineData("ab c", UILabel.Effect.Shadow, 24)]
    [InlineData("ab c", UILabel.Effect.Outline, 60)]
    [InlineData("ab c", UILabel.Effect.Outline8, 108)]
    [InlineData(" a\n\tb  ", UILabel.Effect.None, 8)]
    [InlineData("   ", UILabel.Effect.Shadow, 0)]
    [InlineData("你好 😀", UILabel.Effect.Shadow, 24)]
    [InlineData("x?\u00e9", UILabel.Effect.None, 12)] // é is not in the font: it still takes its quad
    public void EveryVisibleCharacterTakesFourVerticesPerPass(string text, UILabel.Effect effect, int expected)
    {
        var label = scene.Label(text, scene.GridFont());
        label.effectStyle = effect;

        var (verts, _, _) = TextScene.Fill(label);

        Assert.Equal(expected, verts.Count);
    }

    // must: the same count holds with the TrueType font, Chinese included
    [Fact]
    public void TrueTypeLabelsTakeFourVerticesPerVisibleCharacter()
    {
        var label = scene.Label("你好, world 世界", width: 400);
        label.fontSize = 20;
        label.effectStyle = UILabel.Effect.Shadow;
        var (verts, uvs, _) = TextScene.Fill(label);
        Assert.Equal(2 * 4 * 10, verts.Count);
        Assert.Contains(uvs, uv => uv.x > 0 || uv.y > 0);
    }

    // must: half a surrogate pair is one character (drawn as the replacement character), with either kind of font
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void HalfSurrogatePairsAreOneCharacterEach(bool bitmap)
    {
        var text = "a" + (char)0xD800 + "b" + (char)0xDC00;
        var label = scene.Label(text, bitmap ? scene.GridFont() : null, width: 400);
        Assert.Equal(16, TextScene.Fill(label).Verts.Count);
    }

    // must: effect passes come first, shifted by the effect distance and drawn in the effect colour; the text comes last
    [Fact]
    public void EffectPassesAreDrawnBeforeTheText()
    {
        var label = scene.Label("ab", scene.GridFont());
        label.color = new Color(1, 1, 1, 0.5f);
        label.effectStyle = UILabel.Effect.Shadow;
        label.effectColor = new Color(0, 0, 1, 1);
        label.effectDistance = new Vector2(2, 3);

        var (verts, _, cols) = TextScene.Fill(label);

        Assert.Equal(16, verts.Count);
        for (var i = 0; i < 8; i++)
        {
            Assert.Equal(verts[i + 8] + new Vector3(2, -3, 0), verts[i]);
            Assert.Equal(new Color(0, 0, 1, 0.5f), cols[i]);
            Assert.Equal(new Color(1, 1, 1, 0.5f), cols[i + 8]);
        }
    }

    // must: quads are bottom left, top left, top right, bottom right, with the glyph's texture rectangle in that order
    [Fact]
    public void AGlyphQuadCoversItsCellAndSamplesItsRectangle()
    {
        var font = scene.GridFont();
        var label = scene.Label("A", font);
        var (verts, uvs, _) = TextScene.Fill(label);

        // top-left pivot: the text starts at the label's origin and grows down
        Assert.Equal(new[] { new Vector3(0, -10, 0), new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(10, -10, 0) }, verts);
        var r = font.GetUVRect('A');
        Assert.Equal(new[] { new Vector2(r.xMin, r.yMin), new Vector2(r.xMin, r.yMax), new Vector2(r.xMax, r.yMax), new Vector2(r.xMax, r.yMin) }, uvs);
    }

    // must: a bitmap font finds characters above 0xFFFF by code point
    [Fact]
    public void BitmapFontsDrawCodePointsAboveTheBasicPlane()
    {
        var font = scene.GridFont(0x20000);
        var label = scene.Label("a😀\U00020000", font);
        Assert.True(label.HasGlyph(0x1F600));
        Assert.False(label.HasGlyph(0x1F601));

        var (verts, uvs, _) = TextScene.Fill(label);

        Assert.Equal(12, verts.Count);
        Assert.Equal(new Vector3(10, -10, 0), verts[4]);
        var emoji = font.GetUVRect(0x1F600);
        Assert.True(emoji.width > 0);
        Assert.Equal(new Vector2(emoji.xMin, emoji.yMin), uvs[4]);
        Assert.Equal(new Vector2(emoji.xMax, emoji.yMax), uvs[6]);
        var wide = font.GetUVRect(0x20000);
        Assert.Equal(new Vector2(wide.xMin, wide.yMin), uvs[8]);
    }

    // must: with the gradient on, top vertices take the top colour and bottom ones the bottom colour, times the label's
    [Fact]
    public void GradientColoursTopAndBottomVertices()
    {
        var label = scene.Label("a", scene.GridFont());
        label.color = new Color(1, 0.5f, 1, 1);
        label.applyGradient = true;
        label.gradientTop = new Color(1, 1, 0, 1);
        label.gradientBottom = new Color(0, 1, 1, 1);

        var (_, _, cols) = TextScene.Fill(label);

        Assert.Equal(new Color(0, 0.5f, 1, 1), cols[0]);
        Assert.Equal(new Color(1, 0.5f, 0, 1), cols[1]);
        Assert.Equal(new Color(1, 0.5f, 0, 1), cols[2]);
        Assert.Equal(new Color(0, 0.5f, 1, 1), cols[3]);
    }

    // must: a subclass that takes over the text property decides what is shown, for every write through it
    [Fact]
    public void TheTextPropertyCanBeTakenOver()
    {
        var go = new GameObject("upper");
        go.transform.SetParent(scene.Panel.transform, false);
        var label = go.AddComponent<ShoutingLabel>();
        label.bitmapFont = scene.GridFont();
        label.fontSize = TextScene.GlyphSize;
        label.overflowMethod = UILabel.Overflow.ResizeFreely;

        label.text = "abc";

        Assert.Equal("abc", label.text);
        Assert.Equal("ABC!", label.processedText);
        Assert.Equal(16, TextScene.Fill(label).Verts.Count);
    }

    public sealed class ShoutingLabel : UILabel
    {
        string original = "";

        public override string text
        {
            get => original;
            set
            {
                original = value;
                base.text = value.ToUpperInvariant() + "!";
            }
        }
    }
}
