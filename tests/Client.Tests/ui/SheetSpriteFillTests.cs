using Engine;
using Engine.Testing;
using Widgets;
using Xunit;

namespace Client.Tests.ui;

/// <summary>
/// The geometry of the sheet-sprite widget: a 32 x 32 sprite at (16, 16) of a 64 x 64 sheet, with an 8-pixel border,
/// drawn in a 100 x 100 widget centred on its object unless a case says otherwise.
/// </summary>
public sealed class SheetSpriteFillTests : IDisposable
{
    readonly HeadlessRun run = new();
    readonly Texture2D sheet = new(64, 64) { name = "sheet" };

    public void Dispose() => run.Dispose();

    SpriteEx Handle(Vector4 padding, Vector4? border = null) =>
        new(Sprite.Create(sheet, new Rect(16, 16, 32, 32), new Vector2(0.5f, 0.5f), 100, 0, SpriteMeshType.Tight, border ?? new Vector4(8, 8, 8, 8)))
        {
            spriteInfo = new SpriteInfo { rect = new Rect(16, 16, 32, 32), padding = padding },
        };

    UI2DSpriteEx Widget(SpriteEx handle, UIBasicSprite.Type type, UIBasicSprite.Flip flip = UIBasicSprite.Flip.Nothing, int width = 100, int height = 100)
    {
        var widget = new GameObject("w").AddComponent<UI2DSpriteEx>();
        widget.SetSprite(handle);
        widget.type = type;
        widget.flip = flip;
        widget.width = width;
        widget.height = height;
        return widget;
    }

    static (List<Vector3> verts, List<Vector2> uvs, List<Color> cols) Fill(UIWidget widget)
    {
        var verts = new List<Vector3>();
        var uvs = new List<Vector2>();
        var cols = new List<Color>();
        widget.OnFill(verts, uvs, cols);
        return (verts, uvs, cols);
    }

    static float Left(List<Vector3> verts) => verts.Min(v => v.x);
    static float Right(List<Vector3> verts) => verts.Max(v => v.x);

    // must: a simple fill keeps the trimmed margins as a share of the widget, on their own sides whether flipped or
    // not: a quarter of the padded width on the left starts the quad 25 units in from the left edge of 100
    [Theory]
    [InlineData(UIBasicSprite.Flip.Nothing)]
    [InlineData(UIBasicSprite.Flip.Horizontally)]
    [InlineData(UIBasicSprite.Flip.Both)]
    public void ASimpleFillKeepsThePaddingShareOnItsSide(UIBasicSprite.Flip flip)
    {
        // a left margin of 32 / 3 beside the 32 pixels is a quarter of the padded width
        var widget = Widget(Handle(new Vector4(32f / 3f, 0, 0, 0)), UIBasicSprite.Type.Simple, flip);
        var (verts, uvs, _) = Fill(widget);
        Assert.Equal(4, verts.Count);
        Assert.Equal(-25f, Left(verts), 3);
        Assert.Equal(50f, Right(verts), 3);
        // the texture mirrors instead: the first vertex takes the right edge's u when flipped horizontally
        var u0 = flip == UIBasicSprite.Flip.Nothing ? 16f / 64 : 48f / 64;
        Assert.Equal(u0, uvs[0].x, 5);
    }

    // must: padding left 4 and right 10 in sheet pixels moves a sliced sprite's left edge in by 4 and its right edge
    // by 10, and the other way round when flipped horizontally, whatever the widget's size
    [Theory]
    [InlineData(UIBasicSprite.Flip.Nothing, 100, 4, 10)]
    [InlineData(UIBasicSprite.Flip.Vertically, 100, 4, 10)]
    [InlineData(UIBasicSprite.Flip.Horizontally, 100, 10, 4)]
    [InlineData(UIBasicSprite.Flip.Both, 300, 10, 4)]
    public void ASlicedFillInsetsByThePaddingInPixels(UIBasicSprite.Flip flip, int width, float leftIn, float rightIn)
    {
        var widget = Widget(Handle(new Vector4(4, 0, 10, 0)), UIBasicSprite.Type.Sliced, flip, width);
        var (verts, _, _) = Fill(widget);
        Assert.Equal(-width / 2f + leftIn, Left(verts), 3);
        Assert.Equal(width / 2f - rightIn, Right(verts), 3);
        Assert.Equal(-50f, verts.Min(v => v.y), 3);
    }

    // must: without a border a sliced sprite is exactly the simple quad with the padding shares
    [Fact]
    public void ASlicedSpriteWithoutBorderIsTheSimpleQuad()
    {
        var padding = new Vector4(8, 4, 0, 12);
        var sliced = Fill(Widget(Handle(padding, Vector4.zero), UIBasicSprite.Type.Sliced));
        var simple = Fill(Widget(Handle(padding, Vector4.zero), UIBasicSprite.Type.Simple));
        Assert.Equal(simple.verts, sliced.verts);
        Assert.Equal(simple.uvs, sliced.uvs);
        Assert.Equal(4, sliced.verts.Count);
    }

    // must: the nine cells go column by column from the bottom left, each quad bottom left, top left, top right,
    // bottom right, with the texture's inner rectangle at the border; an invisible centre drops exactly cell (1, 1)
    [Theory]
    [InlineData(UIBasicSprite.AdvancedType.Sliced, 36)]
    [InlineData(UIBasicSprite.AdvancedType.Invisible, 32)]
    public void ASlicedFillEmitsItsCellsInOrder(UIBasicSprite.AdvancedType centre, int count)
    {
        var widget = Widget(Handle(Vector4.zero), UIBasicSprite.Type.Sliced);
        widget.centerType = centre;
        var (verts, uvs, cols) = Fill(widget);
        Assert.Equal(count, verts.Count);
        Assert.Equal(count, uvs.Count);
        Assert.Equal(count, cols.Count);
        Assert.Equal(new[] { new Vector3(-50, -50), new Vector3(-50, -42), new Vector3(-42, -42), new Vector3(-42, -50) }, verts.Take(4));
        // the second quad is the cell above the first, the fourth the first of the middle column
        Assert.Equal(new Vector3(-50, -42), verts[4]);
        Assert.Equal(new Vector3(-42, -50), verts[12]);
        Assert.Equal(new Vector2(16f / 64, 16f / 64), uvs[0]);
        Assert.Equal(new Vector2(24f / 64, 24f / 64), uvs[2]);
        var centreCell = new Vector3(-42, -42);
        Assert.Equal(centre == UIBasicSprite.AdvancedType.Sliced, Enumerable.Range(0, count / 4).Any(q => verts[q * 4] == centreCell));
    }

    // must: fit shows the whole square picture inside a 200 x 100 widget, fill covers it; both stay centred
    [Theory]
    [InlineData(UIFixedAspectMode.none, -100, -50, 100, 50)]
    [InlineData(UIFixedAspectMode.fit, -50, -50, 50, 50)]
    [InlineData(UIFixedAspectMode.fill, -100, -100, 100, 100)]
    public void FitAndFillKeepThePictureSquare(UIFixedAspectMode mode, float x0, float y0, float x1, float y1)
    {
        var expected = new Vector4(x0, y0, x1, y1);
        var sprite = Widget(Handle(Vector4.zero), UIBasicSprite.Type.Simple, width: 200, height: 100);
        sprite.mFixedAspectMode = mode;
        Assert.Equal(expected, sprite.drawingDimensions);

        var texture = new GameObject("t").AddComponent<UITextureEx>();
        texture.mainTexture = new Texture2D(64, 64);
        texture.width = 200;
        texture.height = 100;
        texture.mFixedAspectMode = mode;
        Assert.Equal(expected, texture.drawingDimensions);
    }
}
