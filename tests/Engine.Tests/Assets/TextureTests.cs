using Engine.Testing;
using Xunit;

namespace Engine.Tests.Assets;

public class TextureTests : IDisposable
{
    readonly HeadlessRun run = new();

    public void Dispose() => run.Dispose();

    // must: a PNG decodes without a window, row 0 at the bottom, alpha kept
    [Fact]
    public void APngDecodesWithItsRowsFromTheBottom()
    {
        run.WriteContent("Resources/ui/tile.png", TestAssets.Png4x4());
        var texture = Resources.Load<Texture2D>("ui/tile")!;
        Assert.Equal((4, 4, "tile"), (texture.width, texture.height, texture.name));
        Assert.Equal(new Color32(255, 0, 0, 255), (Color32)texture.GetPixel(0, 0));
        Assert.Equal(new Color32(0, 255, 0, 255), (Color32)texture.GetPixel(0, 3));
        Assert.Equal(new Color32(0, 0, 255, 255), (Color32)texture.GetPixel(3, 0));
        Assert.Equal(new Color32(128, 128, 128, 128), texture.GetPixels32()[5]);
        Assert.Same(texture, Resources.Load("ui/tile"));
        Assert.Same(texture, Resources.Load<Texture>("ui/tile"));
    }

    // must: bytes that are no image fail the load with a logged reason, and LoadImage leaves the texture as it was
    [Fact]
    public void BytesThatAreNoImageAreRefused()
    {
        run.WriteContent("Resources/bad.png", "not an image"u8.ToArray());
        Assert.Null(Resources.Load<Texture2D>("bad"));
        Assert.Contains(run.LogsOf(LogType.Error), l => l.Message.Contains("bad.png") && l.Message.Contains("neither a PNG nor a JPG"));

        var texture = new Texture2D(2, 2);
        Assert.False(texture.LoadImage([0x89, 0x50, 0x4E, 0x47, 1, 2, 3]));
        Assert.Equal(2, texture.width);
        Assert.True(texture.LoadImage(TestAssets.Png4x4()));
        Assert.Equal(4, texture.width);
    }

    // must: out-of-range pixels follow the wrap mode; Apply can let the pixels go
    [Theory]
    [InlineData(TextureWrapMode.Repeat, 4, 0, 0, 0)]
    [InlineData(TextureWrapMode.Repeat, -1, 0, 3, 0)]
    [InlineData(TextureWrapMode.Clamp, 9, -2, 3, 0)]
    [InlineData(TextureWrapMode.Mirror, 4, 0, 3, 0)]
    [InlineData(TextureWrapMode.Mirror, -1, 5, 0, 2)]
    public void PixelsOutsideWrapOrClamp(TextureWrapMode mode, int x, int y, int expectedX, int expectedY)
    {
        var texture = new Texture2D(4, 4) { wrapMode = mode };
        texture.SetPixel(expectedX, expectedY, Color.red);
        Assert.Equal(Color.red, texture.GetPixel(x, y));
    }

    // must: a size with no pixels, or more than one array holds (the count would wrap to a smaller one), is refused
    [Theory]
    [InlineData(0, 4)]
    [InlineData(-1, 5)]
    [InlineData(65536, 65536)]
    [InlineData(100000, 100000)]
    public void SizesWithoutRoomForTheirPixelsAreRefused(int width, int height)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(width, height));
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTexture(width, height, 0));
    }

    [Fact]
    public void ApplyMayMakeTheTextureUnreadable()
    {
        var texture = new Texture2D(2, 2);
        texture.Apply();
        Assert.True(texture.isReadable);
        texture.Apply(false, true);
        Assert.False(texture.isReadable);
        Assert.Throws<InvalidOperationException>(() => texture.GetPixel(0, 0));
    }

    // must: the sprite list beside a texture gives its sprites to LoadAll and the first to Load, sharing one texture
    [Fact]
    public void TheSpriteListCutsSubSprites()
    {
        run.WriteContent("Resources/ui/sheet.png", TestAssets.Png4x4());
        run.WriteContent("Resources/ui/sheet.png.sprites.json", TestAssets.SpriteList);
        var sprites = Resources.LoadAll<Sprite>("ui/sheet");
        Assert.Equal(["left", "right"], sprites.Select(s => s.name));
        var texture = Resources.Load<Texture2D>("ui/sheet");
        Assert.All(sprites, s => Assert.Same(texture, s.texture));
        Assert.Same(sprites[0], Resources.Load<Sprite>("ui/sheet"));
        Assert.Equal(new Rect(2, 0, 2, 4), sprites[1].rect);
        Assert.Equal(new Vector2(1, 2), sprites[1].pivot);
        Assert.Equal(new Vector2(0, 0), sprites[0].pivot);
        Assert.Equal(new Vector4(1, 0, 0, 1), sprites[0].border);
        Assert.Equal(50f, sprites[0].pixelsPerUnit);
        // a folder gives the texture, its sprites and the list file itself
        var all = Resources.LoadAll("ui");
        Assert.Equal(4, all.Length);
        Assert.Equal(3, all.Count(a => a is Sprite or Texture2D));
        Assert.Equal(2, Resources.LoadAll<Sprite>("ui").Length);
    }

    // must: without a list the texture is one sprite of its whole area, named like it; bad entries are skipped
    [Fact]
    public void ATextureWithoutAListIsOneSpriteAndBadEntriesAreSkipped()
    {
        run.WriteContent("Resources/icon.png", TestAssets.Png4x4());
        var whole = Resources.Load<Sprite>("icon")!;
        Assert.Equal(("icon", new Rect(0, 0, 4, 4), new Vector2(2, 2)), (whole.name, whole.rect, whole.pivot));

        run.WriteContent("Resources/odd.png", TestAssets.Png4x4());
        run.WriteContent("Resources/odd.png.sprites.json", """
            { "sprites": [ { "name": "out", "rect": [2, 2, 4, 4] }, { "rect": [0, 0, 1, 1] },
                           { "name": "ok", "rect": [0, 0, 1, 1] }, { "name": "ok", "rect": [1, 1, 1, 1] } ] }
            """);
        Assert.Equal(["ok"], Resources.LoadAll<Sprite>("odd").Select(s => s.name));
        Assert.Equal(3, run.LogsOf(LogType.Error).Count());
    }

    [Fact]
    public void SpriteCreateRefusesAreasOutsideTheTexture()
    {
        var texture = new Texture2D(8, 8);
        Assert.Null(Sprite.Create(texture, new Rect(4, 4, 8, 2), Vector2.zero));
        var sprite = Sprite.Create(texture, new Rect(0, 0, 8, 4), new Vector2(0.5f, 0), 4)!;
        Assert.Equal(new Vector2(4, 0), sprite.pivot);
        Assert.Equal(new Bounds(new Vector3(0, 0.5f, 0), new Vector3(2, 1, 0)), sprite.bounds);
    }
}
