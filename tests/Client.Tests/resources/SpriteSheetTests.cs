using Engine;
using Xunit;

namespace Client.Tests.resources;

/// <summary>
/// Sheets packed by the bundle tool from a small source: "icons" (three sprites, one trimmed, one two folders deep)
/// and "buttons" (one sprite named as a file, alpha kept apart), in the shipped bundle "sheets".
/// </summary>
public class SpriteSheetTests : IDisposable
{
    const string IconsRecord = "android/sprite_sheet/icons/icons_info";
    const string ButtonsRecord = "android/sprite_sheet/buttons/buttons_info";

    static readonly Color32 Red = new(255, 0, 0, 255), Blue = new(0, 0, 255, 255), Clear = new(0, 0, 0, 0);

    readonly BundleWorld world = new();

    public SpriteSheetTests()
    {
        world.Source("bundle_config.txt", BundleWorld.DefaultLayout
            .Replace("\"scenes\": {", "\"sheets\": { \"type\": \"sprite_sheet\", \"local_type\": \"essential\" }, \"scenes\": {")
            .Replace("\"scenes\"]", "\"scenes\", \"sheets\"]"));
        world.Source("sprite_sheet_config.txt",
            """{ "icons": { "dirs": ["icon"] }, "buttons": { "dirs": ["btn/ok"], "split_alpha_type": 1 } }""");
        world.Source("Assets/Res/icon/coin.png", Coin());
        world.Source("Assets/Res/icon/gem.png", Picture(4, 4, (_, _) => new Color32(0, 255, 0, 255)));
        world.Source("Assets/Res/icon/deep/star.png", Picture(6, 6, (_, _) => new Color32(255, 255, 0, 128)));
        world.Source("Assets/Res/btn/ok.png", Picture(5, 3, (_, _) => new Color32(10, 20, 30, 200)));
    }

    public void Dispose() => world.Dispose();

    /// <summary>12 x 10 with an 8 x 6 opaque red area from (2, 1), its top-left pixel blue; the rest transparent.</summary>
    static byte[] Coin() => Picture(12, 10, (x, y) =>
        x < 2 || x > 9 || y < 1 || y > 6 ? Clear : x == 2 && y == 6 ? Blue : Red);

    static byte[] Picture(int width, int height, Func<int, int, Color32> pixel)
    {
        var texture = new Texture2D(width, height);
        var pixels = new Color32[width * height];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                pixels[y * width + x] = pixel(x, y);
        texture.SetPixels32(pixels);
        return texture.EncodeToPNG();
    }

    void SheetsOn() => world.Run.WriteContent("Resources/switch_config.json", """{ "isEnableSpriteSheet": true }""");

    void Installed()
    {
        SheetsOn();
        world.Build();
        world.Install();
    }

    static ResourceManager.LoadQueue Queue => ResourceManager.Queue;

    static Color32 At(Texture2D texture, float x, float y) => texture.GetPixel((int)x, (int)y);

    // must: the tool packs trimmed sprites with their margins as padding, keeps the pixels the right way up, keeps
    // alpha apart when asked, and writes the map, the materials and the records under the platform's sheet folder
    [Fact]
    public void TheToolPacksSheetsWithTheirMapMaterialsAndRecords()
    {
        Installed();
        var map = SpriteToSheetMap.CreateFromBinary(ResourceManager.LoadAsset<TextAsset>("android/sprite_sheet_map")!.bytes);
        Assert.Equal(new Dictionary<string, string>
        {
            ["btn/ok"] = ButtonsRecord, ["icon/coin"] = IconsRecord, ["icon/deep/star"] = IconsRecord, ["icon/gem"] = IconsRecord,
        }, map.OrderBy(p => p.Key, StringComparer.Ordinal));

        var icons = ResourceManager.LoadAsset<SpriteSheetInfoScript>(IconsRecord)!;
        Assert.Equal("icons", icons.tex!.name);
        Assert.Null(icons.texAlpha);
        Assert.Equal(["icon+coin", "icon+deep+star", "icon+gem"], icons.sprites.Select(s => s!.name));
        Assert.Equal("icons" + ResourcesEx.spriteSheetMaterialSuffix, icons.spriteMat!.name);
        Assert.Equal("icons" + ResourcesEx.spriteSheetUiMaterialSuffix, icons.uiMat!.name);
        Assert.Same(icons.tex, icons.spriteMat.mainTexture);
        Assert.Same(icons.tex, icons.uiMat.mainTexture);
        Assert.Same(icons.uiMat, ResourceManager.LoadAsset<Material>(ResourcesEx.getSheetDirName() + "/icons/icons_ui"));

        var coin = SpriteSheetLoader.CreateFromBinary(icons.config!.bytes).spriteInfoMap["icon+coin"];
        Assert.Equal((8f, 6f), (coin.rect.width, coin.rect.height));
        Assert.Equal(new Vector4(2, 1, 2, 3), coin.padding);
        Assert.Equal(new Rect(coin.rect.x - 2, coin.rect.y - 1, 12, 10), coin.getOutterSpriteRect());
        Assert.Equal(Red, At(icons.tex, coin.rect.x, coin.rect.y));
        Assert.Equal(Blue, At(icons.tex, coin.rect.x, coin.rect.y + 5));

        var buttons = ResourceManager.LoadAsset<SpriteSheetInfoScript>(ButtonsRecord)!;
        var ok = buttons.sprites.Single()!;
        Assert.Equal("btn+ok", ok.name);
        Assert.Equal(new Color32(10, 20, 30, 255), At(buttons.tex!, ok.rect.x, ok.rect.y));
        Assert.Equal(new Color32(200, 200, 200, 255), At(buttons.texAlpha!, ok.rect.x, ok.rect.y));
        Assert.Same(buttons.texAlpha, buttons.uiMat!.GetTexture("_AlphaTex"));
    }

    // must: a sheet source builds the same bundle twice, so a rebuild changes no hash
    [Fact]
    public void SheetBuildsAreRepeatable()
    {
        var first = world.Build().Config.bundles["sheets"].hash;
        Assert.Equal(first, world.Build().Config.bundles["sheets"].hash);
    }

    public static TheoryData<string, string> BadSheetSources => new()
    {
        { """{ "a.b": { "dirs": ["icon"] } }""", "cannot be a folder name" },
        { """{ "icons": { "dirs": ["icon"], "sub_pack_names": ["x"] } }""", "sub-packs" },
        { """{ "icons": { "dirs": ["icon"], "split_alpha_type": 2 } }""", "alpha types" },
        { """{ "icons": { "dirs": ["nothing/here"] } }""", "no .png sprites" },
        { """{ "icons": { "dirs": ["../../outside"] } }""", "outside the resource folder" },
        { """{ "icons": { "dirs": ["icon"] }, "more": { "dirs": ["icon/deep"] } }""", "is in the sheets 'icons' and 'more'" },
        { """{ "icons": { "dirs": ["icon"], "max_size": 8 } }""", "do not fit" },
    };

    // must: a sheet source that cannot be built is refused with the reason
    [Theory]
    [MemberData(nameof(BadSheetSources))]
    public void BadSheetSourcesAreRefused(string sheets, string reason)
    {
        world.Source("sprite_sheet_config.txt", sheets);
        var e = Assert.Throws<BundleTool.BuildException>(() => world.Build());
        Assert.Contains(reason, e.Message);
    }

    // must: a sheet sprite comes from its sheet with its placement and record; the same handle comes back while it is
    // held; a path with two slashes is looked up with both as '+'
    [Fact]
    public void ASheetSpriteComesFromItsRecordAndItsHandleIsReused()
    {
        Installed();
        var star = ResourceManager.LoadSpriteEx("icon/deep/star")!;
        Assert.Equal("icon+deep+star", star.sprite!.name);
        Assert.Equal("icons", star.sprite.texture.name);
        Assert.Equal(6f, star.spriteInfo!.rect.width);
        Assert.Same(ResourceManager.LoadAsset(IconsRecord), star.sheetInfo);
        Assert.True(ResourcesEx.isFromSpriteSheet(star.sprite));
        Assert.Same(star, ResourceManager.LoadSpriteEx("icon/deep/star"));
        Assert.Same(star, ResourcesEx.spriteSheetLoadExMap[IconsRecord].spriteInfoMap["icon+deep+star"].spriteRef!.TryGetTarget(out var held) ? held : null);
        Assert.Null(ResourceManager.LoadSpriteEx("icon/none"));
        Assert.Null(ResourcesEx.LoadSprite("icon/deep/star"));
    }

    // must: asynchronous requests for sprites of one sheet share one record load; a living handle is answered before
    // the request returns; every slot is free afterwards
    [Fact]
    public void AsynchronousSpritesOfOneSheetShareItsRecordLoad()
    {
        Installed();
        var got = new Dictionary<string, SpriteEx?>();
        foreach (var path in new[] { "icon/coin", "icon/gem", "btn/ok" })
            ResourceManager.LoadSpriteExAsync(path, (s, p) => got[p] = (SpriteEx?)s);
        Assert.Single(Queue.pathTaskMap.Keys, k => k == (IconsRecord, ResType.normal));
        Assert.Single(Queue.pathTaskMap.Keys, k => k == (ButtonsRecord, ResType.normal));
        Assert.Equal(3, Queue.pathTaskMap.Keys.Count(k => k.type == ResType.sprite));
        world.PumpUntil(() => got.Count == 3);
        Assert.Equal("icon+coin", got["icon/coin"]!.sprite!.name);
        Assert.Same(got["icon/coin"]!.sheetInfo, got["icon/gem"]!.sheetInfo);
        Assert.Equal("buttons_info", got["btn/ok"]!.sheetInfo!.name);
        Assert.Equal(0, Queue.running);

        SpriteEx? again = null;
        ResourceManager.LoadSpriteExAsync("icon/coin", 5, (s, _) => again = (SpriteEx?)s);
        Assert.Same(got["icon/coin"], again);
        Assert.Same(again, ResourceManager.LoadSpriteEx("icon/coin"));
    }

    // must: requests of the two kinds for one path load separately: the plain one gets the engine object, the sprite one
    // its sheet sprite, and neither is answered from the other's cache; a cancel withdraws the callback from both
    [Fact]
    public void PlainAndSpriteRequestsForOnePathAreKeptApart()
    {
        Installed();
        world.Run.WriteContent("Resources/icon/coin.png", Coin());
        object? plain = null, sprite = null;
        ResourceManager.LoadAssetAsync("icon/coin", (a, _) => plain = a);
        ResourceManager.LoadSpriteExAsync("icon/coin", (s, _) => sprite = s);
        Assert.Equal(2, Queue.pathTaskMap.Keys.Count(k => k.path == "icon/coin"));
        world.PumpUntil(() => plain != null && sprite != null);
        var texture = Assert.IsType<Texture2D>(plain);
        Assert.Equal("icon+coin", Assert.IsType<SpriteEx>(sprite).sprite!.name);
        Assert.Same(texture, ResourceManager.GetLoadedAsset("icon/coin"));

        object? cachedPlain = null, cachedSprite = null;
        ResourceManager.LoadSpriteExAsync("icon/coin", (s, _) => cachedSprite = s);
        ResourceManager.LoadAssetAsync("icon/coin", (a, _) => cachedPlain = a);
        Assert.Same(sprite, cachedSprite);
        Assert.Same(texture, cachedPlain);

        var answers = 0;
        for (int i = 0; i < ResourceManager.maxAsyncLoad; i++)
        {
            world.Run.WriteContent("Resources/fill/" + i + ".txt", "x");
            ResourceManager.LoadAssetAsync("fill/" + i, (_, _) => answers++);
        }
        var cancelled = 0;
        Action<object?, string> both = (_, _) => cancelled++;
        ResourceManager.LoadAssetAsync("icon/gem", both);
        ResourceManager.LoadSpriteExAsync("icon/gem", both);
        ResourceManager.CancelAsyncTask("icon/gem", both);
        Assert.DoesNotContain(Queue.pathTaskMap.Keys, k => k.path == "icon/gem");
        world.PumpUntil(() => answers == ResourceManager.maxAsyncLoad && Queue.running == 0);
        Assert.Equal(0, cancelled);
    }

    // must: a missing sheet record raises at once, and asynchronously is logged and answered with null so its slot is
    // freed; a record sprite that could not be cut is logged and skipped, and its sprite is not found
    [Fact]
    public void MissingRecordsAndSpritesAnswerNull()
    {
        SheetsOn();
        var lost = "android/sprite_sheet/lost/lost_info";
        var map = new SpriteToSheetMap { ["icon/lost"] = lost, ["icon/in"] = "android/sprite_sheet/bad/bad_info", ["icon/out"] = "android/sprite_sheet/bad/bad_info" };
        world.Run.WriteContent("Resources/android/sprite_sheet_map.bytes", map.toBinary());
        BuiltInRecord("bad", ("icon+in", new Rect(0, 0, 2, 2)), ("icon+out", new Rect(2, 2, 8, 8)));

        var e = Assert.Throws<SpriteSheetLoadException>(() => ResourceManager.LoadSpriteEx("icon/lost"));
        Assert.Equal("load script return failed: " + lost, e.Message);
        object? answer = "none yet";
        ResourceManager.LoadSpriteExAsync("icon/lost", (s, _) => answer = s);
        world.PumpUntil(() => answer is not "none yet");
        Assert.Null(answer);
        Assert.Contains(world.Run.LogsOf(LogType.Error), l => l.Message == "load script async return failed: " + lost);
        Assert.Equal(0, Queue.running);
        Assert.Empty(Queue.pathTaskMap);

        Assert.Equal("icon+in", ResourceManager.LoadSpriteEx("icon/in")!.sprite!.name);
        Assert.Contains(world.Run.LogsOf(LogType.Error), l => l.Message == "SpriteSheetInfoScript's sprites is null: bad_info");
        Assert.Null(ResourceManager.LoadSpriteEx("icon/out"));
    }

    /// <summary>A sheet record among the built-in resources, over a 4 x 4 texture, with the given table entries.</summary>
    void BuiltInRecord(string sheet, params (string key, Rect rect)[] entries)
    {
        var folder = "Resources/android/sprite_sheet/" + sheet + "/";
        world.Run.WriteContent(folder + sheet + ".png", Picture(4, 4, (_, _) => Red));
        var table = new SpriteSheetLoader { texPath = sheet + ".png", pixelsPerUnit = 100 };
        foreach (var (key, rect) in entries) table.spriteInfoMap[key] = new SpriteInfo { rect = rect };
        world.Run.WriteContent(folder + sheet + "_config.bytes", table.toBytes());
        world.Run.WriteContent(folder + sheet + "_info.sheet", $$"""{ "tex": "{{sheet}}.png", "config": "{{sheet}}_config.bytes" }""");
    }

    // must: sprite loads waiting for sheet records never hold every slot while the record loads wait behind them, whatever
    // their priority against the records' own, also when the records are already queued below them; at most 20 loads
    // hold slots meanwhile
    [Theory]
    [InlineData(20000, false)]
    [InlineData(ResourceManager.default_priority, false)]
    [InlineData(5, false)]
    [InlineData(20000, true)]
    [InlineData(5, true)]
    public void SpriteLoadsNeverStarveTheirRecordLoads(int priority, bool recordsQueuedFirst)
    {
        SheetsOn();
        var map = new SpriteToSheetMap();
        var sprites = new List<string>();
        for (int sheet = 0; sheet < 4; sheet++)
        {
            var entries = Enumerable.Range(0, 6).Select(i => ("icon+s" + sheet + "_" + i, new Rect(i % 4, i / 4, 1, 1))).ToArray();
            BuiltInRecord("s" + sheet, entries);
            foreach (var (key, _) in entries)
            {
                var path = key.Replace(ResourcesEx.dirSymbol, '/');
                map[path] = "android/sprite_sheet/s" + sheet + "/s" + sheet + "_info";
                sprites.Add(path);
            }
        }
        world.Run.WriteContent("Resources/android/sprite_sheet_map.bytes", map.toBinary());

        var filled = 0;
        for (int i = 0; i < ResourceManager.maxAsyncLoad; i++)
        {
            world.Run.WriteContent("Resources/fill/" + i + ".txt", "x");
            ResourceManager.LoadAssetAsync("fill/" + i, (_, _) => filled++);
        }
        var queuedRecords = new Dictionary<string, object?>();
        if (recordsQueuedFirst)
            foreach (var record in map.Values.Distinct()) ResourceManager.LoadAssetAsync(record, 0, (a, p) => queuedRecords[p] = a);
        var got = new Dictionary<string, SpriteEx?>();
        foreach (var path in sprites) ResourceManager.LoadSpriteExAsync(path, priority, (s, p) => got[p] = (SpriteEx?)s);

        var mostRunning = 0;
        world.Run.StepUntil(() =>
        {
            mostRunning = Math.Max(mostRunning, Queue.running);
            return got.Count == sprites.Count;
        }, maxFrames: 100);
        Assert.Equal(ResourceManager.maxAsyncLoad, filled);
        Assert.All(sprites, p => Assert.Equal(p.Replace('/', ResourcesEx.dirSymbol), got[p]!.sprite!.name));
        Assert.All(queuedRecords, r => Assert.Same(got[sprites.First(p => map[p] == r.Key)]!.sheetInfo, r.Value));
        Assert.Equal(recordsQueuedFirst ? 4 : 0, queuedRecords.Count);
        Assert.True(mostRunning <= ResourceManager.maxAsyncLoad);
        Assert.Equal(0, Queue.running);
        Assert.Empty(Queue.runTasks);
        Assert.Empty(Queue.pathTaskMap);
    }

    // must: the map is read on the first sprite request and again after a reset, which also forgets the loaders; a map
    // without entries is read again on the next request
    [Fact]
    public void TheMapIsReadAgainAfterAResetOrWhenEmpty()
    {
        SheetsOn();
        world.Run.WriteContent("Resources/android/sprite_sheet_map.bytes", new SpriteToSheetMap().toBinary());
        Assert.Null(ResourceManager.LoadSpriteEx("icon/a"));
        var empty = ResourcesEx.spriteToSheetMap;
        Assert.Empty(empty!);
        ResourceManager.LoadSpriteEx("icon/a");
        Assert.NotSame(empty, ResourcesEx.spriteToSheetMap);

        BuiltInRecord("one", ("icon+a", new Rect(0, 0, 4, 4)));
        world.Run.WriteContent("Resources/android/sprite_sheet_map.bytes",
            new SpriteToSheetMap { ["icon/a"] = "android/sprite_sheet/one/one_info" }.toBinary());
        Resources.UnloadAsset(Resources.Load("android/sprite_sheet_map")!);
        var handle = ResourceManager.LoadSpriteEx("icon/a")!;
        var read = ResourcesEx.spriteToSheetMap;
        var loader = ResourcesEx.spriteSheetLoadExMap["android/sprite_sheet/one/one_info"];
        ResourceManager.LoadSpriteEx("icon/a");
        Assert.Same(read, ResourcesEx.spriteToSheetMap);

        ResourcesEx.Reset();
        Assert.Null(ResourcesEx.spriteToSheetMap);
        Assert.Empty(ResourcesEx.spriteSheetLoadExMap);
        var again = ResourceManager.LoadSpriteEx("icon/a")!;
        Assert.NotSame(read, ResourcesEx.spriteToSheetMap);
        Assert.NotSame(loader, ResourcesEx.spriteSheetLoadExMap["android/sprite_sheet/one/one_info"]);
        Assert.Same(handle.sprite, again.sprite);
    }
}
