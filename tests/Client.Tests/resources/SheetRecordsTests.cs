using Engine;
using Xunit;

namespace Client.Tests.resources;

public class SheetRecordsTests
{
    static SpriteInfo Placement(float x, float y, float w, float h) => new()
    {
        rect = new Rect(x, y, w, h),
        border = new Vector4(1, 2, 3, 4),
        pivod = new Vector2(0.5f, 0.25f),
        padding = new Vector4(5, 6, 7, 8),
    };

    // must: a placement is 14 little-endian float32 in the order rect, border, pivot, padding
    [Fact]
    public void APlacementIsFourteenFloats()
    {
        using var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream, System.Text.Encoding.UTF8, leaveOpen: true)) Placement(10, 20, 30, 40).Write(writer);
        var bytes = stream.ToArray();
        Assert.Equal(SpriteInfo.BinarySize, bytes.Length);
        var floats = Enumerable.Range(0, 14).Select(i => BitConverter.ToSingle(bytes, i * 4)).ToArray();
        Assert.Equal([10f, 20, 30, 40, 1, 2, 3, 4, 0.5f, 0.25f, 5, 6, 7, 8], floats);

        var read = new SpriteInfo();
        read.Read(new BinaryReader(new MemoryStream(bytes)));
        Assert.Equal(new Rect(10, 20, 30, 40), read.rect);
        Assert.Equal(new Vector4(5, 6, 7, 8), read.padding);
        Assert.Equal(new Vector2(0.5f, 0.25f), read.pivod);
    }

    // must: the untrimmed area grows by the padding on each side; a placement is valid only with an area
    [Theory]
    [InlineData(10, 20, 30, 40, true)]
    [InlineData(10, 20, 0, 40, false)]
    [InlineData(10, 20, 30, 0, false)]
    public void OuterAreaAndValidity(float x, float y, float w, float h, bool valid)
    {
        var info = new SpriteInfo { rect = new Rect(x, y, w, h), padding = new Vector4(1, 2, 3, 4) };
        Assert.Equal(new Rect(x - 1, y - 2, w + 4, h + 6), info.getOutterSpriteRect());
        Assert.Equal(valid, info.isValid());
    }

    // must: the map reads its pairs and ignores the zero bytes a build may leave after them; a sprite mapped twice
    // is refused, and reading again empties the map first
    [Fact]
    public void TheSpriteToSheetMapReadsPairsAndIgnoresTrailingBytes()
    {
        var map = new SpriteToSheetMap { ["icon/coin"] = "android/sprite_sheet/icons/icons_info", ["btn/ok"] = "android/sprite_sheet/ui/ui_info" };
        var bytes = map.toBinary();
        var read = SpriteToSheetMap.CreateFromBinary([.. bytes, 0, 0, 0, 0, 0, 0, 0]);
        Assert.Equal(map, read);

        var twice = new SpriteToSheetMap { ["a"] = "x", ["b"] = "y" }.toBinary();
        // count, then "a", "x", then the length of "b": its letter becomes "a"
        twice[4 + 2 + 2 + 1] = (byte)'a';
        Assert.Throws<InvalidDataException>(() => SpriteToSheetMap.CreateFromBinary(twice));

        read.Read(new BinaryReader(new MemoryStream(new SpriteToSheetMap { ["only"] = "one" }.toBinary())));
        Assert.Equal(["only"], read.Keys);
        Assert.Throws<InvalidDataException>(() => SpriteToSheetMap.CreateFromBinary(bytes[..^3]));
    }

    // must: a sheet configuration gives the pixels per unit and every entry by key, a later key replacing an earlier
    [Fact]
    public void TheSheetConfigurationReadsEveryEntry()
    {
        var entries = new Dictionary<string, SpriteInfo> { ["icon+coin"] = Placement(0, 0, 8, 8), ["icon+gem"] = Placement(8, 0, 4, 4) };
        var bytes = SheetConfiguration.Write("Assets/Res/android/sprite_sheet/icons/icons.png", 100, entries);
        var read = new Dictionary<string, SpriteInfo>();
        Assert.Equal(100f, SheetConfiguration.Read(bytes, read, out var texturePath));
        Assert.Equal("Assets/Res/android/sprite_sheet/icons/icons.png", texturePath);
        Assert.Equal(new Rect(8, 0, 4, 4), read["icon+gem"].rect);

        // the same key twice: the later placement wins
        using var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            writer.Write("sheet.png");
            writer.Write(50f);
            writer.Write(2);
            writer.Write("icon+coin");
            Placement(0, 0, 8, 8).Write(writer);
            writer.Write("icon+coin");
            Placement(16, 0, 2, 2).Write(writer);
        }
        read.Clear();
        Assert.Equal(50f, SheetConfiguration.Read(stream.ToArray(), read, out _));
        Assert.Equal(new Rect(16, 0, 2, 2), Assert.Single(read).Value.rect);
        Assert.Throws<InvalidDataException>(() => SheetConfiguration.Read(bytes[..^5], read, out _));
    }

    // must: the texture-based loader finds the leaf that has the key, makes its sprite over the held texture once and
    // reuses it, gives null without a texture, and calls back only when it can answer
    [Fact]
    public void TheTextureSheetLoaderServesItsLeavesOverAHeldTexture()
    {
        var table = new SpriteSheetLoader { texPath = "icons.png", pixelsPerUnit = 50 };
        table.spriteInfoMap["icon+deep+gem"] = Placement(0, 0, 4, 4);
        var leaf = SpriteSheetLoader.CreateFromBinary(table.toBytes());
        Assert.Equal(("icons.png", 50f), (leaf.texPath, leaf.pixelsPerUnit));
        var root = new SpriteSheetLoader { subLoaders = [new SpriteSheetLoader(), leaf] };

        Assert.Null(root.Load("icon/deep/gem"));
        var calls = new List<Sprite?>();
        root.LoadAsync("icon/deep/gem", calls.Add);
        Assert.Empty(calls);
        root.LoadAsync("icon/none", calls.Add);
        Assert.Equal([null], calls);

        var texture = new Texture2D(8, 8) { name = "icons" };
        leaf.texRef = new WeakReference<Texture2D>(texture);
        var gem = root.Load("icon/deep/gem")!;
        Assert.Equal("icon+deep+gem", gem.name);
        Assert.Same(texture, gem.texture);
        Assert.Equal((new Rect(0, 0, 4, 4), 50f, new Vector4(1, 2, 3, 4)), (gem.rect, gem.pixelsPerUnit, gem.border));
        Assert.Equal(new Vector2(2, 1), gem.pivot);
        Assert.Same(gem, leaf.Load("icon/deep/gem"));
        root.LoadAsync("icon/deep/gem", calls.Add);
        Assert.Same(gem, calls[^1]);
        Assert.True(ResourcesEx.isFromSpriteSheet(gem));
    }
}
