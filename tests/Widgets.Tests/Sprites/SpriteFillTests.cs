using Engine;
using Engine.Testing;
using Widgets.Tests.Core;
using Xunit;

namespace Widgets.Tests.Sprites;

public sealed class SpriteFillTests : IDisposable
{
    readonly HeadlessRun run = new();
    readonly UISprite sprite;

    public SpriteFillTests()
    {
        var atlasGo = new GameObject("atlas");
        var atlas = atlasGo.AddComponent<UIAtlas>();
        atlas.atlasTexture = new Texture2D(64, 64) { name = "atlas" };
        // 32 x 32 at the top-left corner, border left 4, bottom 2, right 10, top 6
        atlas.LoadSpriteTable("""{ "sprites": [ { "name": "box", "x": 0, "y": 0, "width": 32, "height": 32, "border": [4, 2, 10, 6] } ] }""");
        var panel = new GameObject("panel").AddComponent<UIPanel>();
        sprite = WidgetFixture.Child<UISprite>(panel.gameObject, "sprite");
        sprite.atlas = atlas;
        sprite.spriteName = "box";
        sprite.SetDimensions(100, 100);
    }

    public void Dispose() => run.Dispose();

    List<Vector3> Fill(out List<Vector2> uvs)
    {
        var verts = new List<Vector3>();
        uvs = new List<Vector2>();
        sprite.OnFill(verts, uvs, new List<Color>());
        return verts;
    }

    // must: a sliced sprite is nine quads whose edges sit at the border (flipped: the borders swap sides, the texture mirrors)
    [Theory]
    [InlineData(UIBasicSprite.Flip.Nothing, new float[] { -50, -46, 40, 50 }, new float[] { -50, -48, 44, 50 }, new float[] { 0, 4, 22, 32 }, new float[] { 32, 34, 58, 64 })]
    [InlineData(UIBasicSprite.Flip.Horizontally, new float[] { -50, -40, 46, 50 }, new float[] { -50, -48, 44, 50 }, new float[] { 32, 22, 4, 0 }, new float[] { 32, 34, 58, 64 })]
    [InlineData(UIBasicSprite.Flip.Both, new float[] { -50, -40, 46, 50 }, new float[] { -50, -44, 48, 50 }, new float[] { 32, 22, 4, 0 }, new float[] { 64, 58, 34, 32 })]
    public void SlicedSpritesAreNineQuadsOnTheBorder(UIBasicSprite.Flip flip, float[] xs, float[] ys, float[] us, float[] vs)
    {
        sprite.type = UIBasicSprite.Type.Sliced;
        sprite.flip = flip;
        var verts = Fill(out var uvs);
        Assert.Equal(36, verts.Count);
        Assert.Equal(36, uvs.Count);
        int q = 0;
        for (int x = 0; x < 3; x++)
        for (int y = 0; y < 3; y++, q += 4)
        {
            Assert.Equal(new Vector3(xs[x], ys[y]), verts[q]);
            Assert.Equal(new Vector3(xs[x + 1], ys[y + 1]), verts[q + 2]);
            Assert.Equal(new Vector2(us[x] / 64f, vs[y] / 64f), uvs[q]);
            Assert.Equal(new Vector2(us[x + 1] / 64f, vs[y + 1] / 64f), uvs[q + 2]);
        }
    }

    // must: an invisible centre leaves out exactly the middle cell
    [Fact]
    public void AnInvisibleCentreDropsTheMiddleCell()
    {
        sprite.type = UIBasicSprite.Type.Sliced;
        sprite.centerType = UIBasicSprite.AdvancedType.Invisible;
        var verts = Fill(out _);
        Assert.Equal(32, verts.Count);
        Assert.DoesNotContain(new Vector3(-46, -48), verts.Where((_, i) => i % 4 == 0).Skip(4).Take(1));
    }

    // must: a simple sprite is one quad over the drawing rectangle; a flip mirrors only its texture coordinates
    [Fact]
    public void SimpleSpritesMirrorTextureCoordinatesWhenFlipped()
    {
        sprite.flip = UIBasicSprite.Flip.Vertically;
        var verts = Fill(out var uvs);
        Assert.Equal([new(-50, -50), new(-50, 50), new(50, 50), new(50, -50)], verts);
        Assert.Equal([new(0, 1), new(0, 0.5f), new(0.5f, 0.5f), new(0.5f, 1)], uvs);
    }

    // must: a filled sprite covers the fraction of its rectangle that its amount asks for, from the side its direction names
    [Theory]
    [InlineData(UIBasicSprite.FillDirection.Horizontal, 0.3f, false, 0.3f, -50f)]
    [InlineData(UIBasicSprite.FillDirection.Horizontal, 0.3f, true, 0.3f, 20f)]
    [InlineData(UIBasicSprite.FillDirection.Vertical, 0.7f, false, 0.7f, -50f)]
    [InlineData(UIBasicSprite.FillDirection.Radial90, 0.5f, false, 0.5f, -50f)]
    [InlineData(UIBasicSprite.FillDirection.Radial180, 0.5f, false, 0.5f, -50f)]
    [InlineData(UIBasicSprite.FillDirection.Radial360, 0.125f, false, 0.125f, 0f)]
    [InlineData(UIBasicSprite.FillDirection.Radial360, 0.125f, true, 0.125f, -50f)]
    [InlineData(UIBasicSprite.FillDirection.Radial360, 0.625f, false, 0.625f, -50f)]
    [InlineData(UIBasicSprite.FillDirection.Radial360, 1f, false, 1f, -50f)]
    public void FilledSpritesCoverTheirAmount(UIBasicSprite.FillDirection direction, float amount, bool invert, float area, float minX)
    {
        sprite.type = UIBasicSprite.Type.Filled;
        sprite.fillDirection = direction;
        sprite.fillAmount = amount;
        sprite.invert = invert;
        var verts = Fill(out var uvs);
        Assert.Equal(0, verts.Count % 4);
        float covered = 0f;
        for (int q = 0; q < verts.Count; q += 4)
        {
            float a = 0f;
            for (int i = 0; i < 4; i++)
            {
                var p = verts[q + i];
                var n = verts[q + (i + 1) % 4];
                a += p.x * n.y - n.x * p.y;
            }
            // every quad turns the same way as the simple quad, so no draw is culled as a back face
            Assert.True(a <= 0f);
            covered -= a * 0.5f;
        }
        Assert.Equal(area * 10000f, covered, 1f);
        Assert.Equal(minX, verts.Min(v => v.x), 0.01f);
        // texture coordinates follow the positions over the sprite's rectangle
        for (int i = 0; i < verts.Count; i++)
            Assert.Equal((verts[i].x + 50f) / 100f * 0.5f, uvs[i].x, 0.0001f);
    }

    // must: a tiled sprite repeats its inside at its pixel size and cuts the last row and column
    [Fact]
    public void TiledSpritesRepeatTheirInside()
    {
        sprite.type = UIBasicSprite.Type.Tiled;
        sprite.SetDimensions(40, 30);
        var verts = Fill(out var uvs);
        // the inside is 18 x 24 pixels: columns at -20, -2, 16 and rows at -15, 9
        Assert.Equal(6 * 4, verts.Count);
        Assert.Equal(new Vector3(-20, -15), verts[0]);
        Assert.Equal(new Vector3(-2, 9), verts[2]);
        Assert.Equal(new Vector3(20, 15), verts[^2]);
        // the last column shows 4 of the inside's 18 pixels
        Assert.Equal((4f + 4f) / 64f, uvs[^2].x, 0.0001f);
    }

    // must: with the gradient on, bottom vertices take the bottom colour and top vertices the top colour
    [Fact]
    public void GradientsColourTheRows()
    {
        sprite.applyGradient = true;
        sprite.gradientBottom = Color.red;
        sprite.gradientTop = Color.blue;
        var cols = new List<Color>();
        sprite.OnFill(new List<Vector3>(), new List<Vector2>(), cols);
        Assert.Equal([Color.red, Color.blue, Color.blue, Color.red], cols);
    }

    // must: an empty fill draws nothing; a sprite name the atlas lacks draws nothing
    [Fact]
    public void NothingToDrawGivesNoVertices()
    {
        sprite.type = UIBasicSprite.Type.Filled;
        sprite.fillAmount = 0f;
        Assert.Empty(Fill(out _));
        sprite.fillAmount = 1f;
        sprite.spriteName = "missing";
        Assert.Empty(Fill(out _));
    }

    // must: pixel-perfect sizes a simple sprite to its sprite's pixels
    [Fact]
    public void PixelPerfectTakesTheSpriteSize()
    {
        sprite.MakePixelPerfect();
        Assert.Equal((32, 32), (sprite.width, sprite.height));
    }
}
