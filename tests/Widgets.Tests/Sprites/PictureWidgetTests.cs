using Engine;
using Engine.Testing;
using Widgets.Tests.Core;
using Xunit;

namespace Widgets.Tests.Sprites;

public sealed class PictureWidgetTests : IDisposable
{
    readonly HeadlessRun run = new();
    readonly GameObject panel;

    public PictureWidgetTests() => panel = new GameObject("panel").AddComponent<UIPanel>().gameObject;

    public void Dispose() => run.Dispose();

    static (List<Vector3> verts, List<Vector2> uvs) Fill(UIWidget w)
    {
        var verts = new List<Vector3>();
        var uvs = new List<Vector2>();
        w.OnFill(verts, uvs, new List<Color>());
        return (verts, uvs);
    }

    // must: a texture widget draws the part of the texture its UV rectangle names, over its drawing rectangle
    [Fact]
    public void TextureWidgetsDrawTheirUvRectangle()
    {
        var t = WidgetFixture.Child<UITexture>(panel, "t");
        t.mainTexture = new Texture2D(200, 100);
        t.uvRect = new Rect(0.25f, 0.5f, 0.5f, 0.5f);
        t.SetDimensions(100, 50);
        var (verts, uvs) = Fill(t);
        Assert.Equal([new(-50, -25), new(-50, 25), new(50, 25), new(50, -25)], verts);
        Assert.Equal([new(0.25f, 0.5f), new(0.25f, 1f), new(0.75f, 1f), new(0.75f, 0.5f)], uvs);
        t.MakePixelPerfect();
        Assert.Equal((100, 50), (t.width, t.height));
    }

    // must: with the fixed aspect, a texture keeps its proportions inside the widget, centred
    [Theory]
    [InlineData(200, 100, 100, 100, -50, -25, 50, 25)]
    [InlineData(100, 200, 100, 100, -25, -50, 25, 50)]
    [InlineData(100, 100, 200, 100, -50, -50, 50, 50)]
    public void FixedAspectTexturesKeepTheirProportions(int texW, int texH, int w, int h, float x0, float y0, float x1, float y1)
    {
        var t = WidgetFixture.Child<UITexture>(panel, "t");
        t.mainTexture = new Texture2D(texW, texH);
        t.SetDimensions(w, h);
        t.fixedAspect = true;
        Assert.Equal(new Vector4(x0, y0, x1, y1), t.drawingDimensions);
    }

    // must: a 2D sprite draws its sprite's area of the texture; its draw region narrows the rectangle
    [Fact]
    public void EngineSpritesDrawTheirTextureArea()
    {
        var tex = new Texture2D(64, 32);
        var s = WidgetFixture.Child<UI2DSprite>(panel, "s");
        s.sprite2D = Sprite.Create(tex, new Rect(16, 0, 32, 16), new Vector2(0.5f, 0.5f));
        s.SetDimensions(100, 100);
        s.drawRegion = new Vector4(0.5f, 0f, 1f, 1f);
        var (verts, uvs) = Fill(s);
        Assert.Equal([new(0, -50), new(0, 50), new(50, 50), new(50, -50)], verts);
        Assert.Equal([new(0.25f, 0f), new(0.25f, 0.5f), new(0.75f, 0.5f), new(0.75f, 0f)], uvs);
        s.MakePixelPerfect();
        Assert.Equal((32, 16), (s.width, s.height));
    }

    // must: the 2D sprite's fixed aspect sets a centred draw region in the picture's proportions at its frame update
    [Fact]
    public void FixedAspect2dSpritesSetTheirDrawRegion()
    {
        var s = WidgetFixture.Child<UI2DSprite>(panel, "s");
        s.sprite2D = Sprite.Create(new Texture2D(32, 32), new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f));
        s.SetDimensions(200, 100);
        s.fixedAspect = true;
        run.Step();
        Assert.Equal(new Vector4(0.25f, 0f, 0.75f, 1f), s.drawRegion);
        Assert.Equal(new Vector4(-50, -50, 50, 50), s.drawingDimensions);
    }

    // must: the post-fill callback sees the widget's fresh vertices where they start in the buffers, and may change them
    [Fact]
    public void PostFillCallbacksSeeAndChangeTheVertices()
    {
        var s = WidgetFixture.Child<UI2DSprite>(panel, "s");
        s.sprite2D = Sprite.Create(new Texture2D(8, 8), new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f));
        s.SetDimensions(20, 20);
        int offset = -1, count = 0;
        s.onPostFill = (w, at, verts, uvs, cols) =>
        {
            offset = at;
            count = verts.Count - at;
            for (int i = at; i < cols.Count; i++) cols[i] = Color.red;
        };
        run.Step(2);
        Assert.Equal((0, 4), (offset, count));
        Assert.All(s.panel!.drawCalls[0].cols, c => Assert.Equal(Color.red, c));
    }

    // must: a widget with autoResizeBoxCollider keeps its box collider the size of its drawn rectangle
    [Fact]
    public void BoxCollidersFollowTheWidgetSize()
    {
        var go = new GameObject("w");
        go.transform.SetParent(panel.transform, false);
        var box = go.AddComponent<BoxCollider>();
        var w = go.AddComponent<QuadWidget>();
        w.autoResizeBoxCollider = true;
        w.pivot = UIWidget.Pivot.BottomLeft;
        w.SetDimensions(80, 40);
        Assert.Equal(new Vector3(40, 20, 0), box.center);
        Assert.Equal(new Vector3(80, 40, 1), box.size);
    }
}
