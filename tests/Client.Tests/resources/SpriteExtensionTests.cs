using Engine;
using Engine.Testing;
using Engine.UI;
using Xunit;

namespace Client.Tests.resources;

/// <summary>
/// Materials for sprites on sprite renderers and UI images: a sheet texture "sheet" of 64 x 64 whose sprites cover
/// part of it, its renderer material among the built-in resources where a case puts it, and a single picture.
/// </summary>
public sealed class SpriteExtensionTests : IDisposable
{
    const string SheetMaterialPath = "Resources/android/sprite_sheet/sheet/sheet_sprite.mat";

    readonly HeadlessRun run = new();
    readonly Texture2D sheet = new(64, 64) { name = "sheet" };
    readonly Sprite sheetSprite;
    readonly Sprite single;

    public SpriteExtensionTests()
    {
        sheetSprite = Sprite.Create(sheet, new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f))!;
        sheetSprite.name = "icon";
        var picture = new Texture2D(8, 8) { name = "single" };
        single = Sprite.Create(picture, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f))!;
        single.name = "single";
    }

    public void Dispose() => run.Dispose();

    void WriteSheetMaterial() => run.WriteContent(SheetMaterialPath, """{ "shader": "Sprites/Default" }""");

    static SpriteRenderer Renderer() => new GameObject("r").AddComponent<SpriteRenderer>();

    // must: a renderer already showing the sheet's own material over the same texture keeps it, and so does one
    // showing its own copy of the sheet material (named after it with a blank and a suffix)
    [Fact]
    public void ARendererKeepsAMaterialThatAlreadyFits()
    {
        WriteSheetMaterial();
        var renderer = Renderer();
        var own = new Material(Shader.Find("Sprites/Default")!) { name = "sheet_sprite", mainTexture = sheet };
        renderer.sharedMaterial = own;
        SpriteExtension.SetSprite(renderer, sheetSprite);
        Assert.Same(own, renderer.sharedMaterial);
        Assert.Same(sheetSprite, renderer.sprite);

        var copied = Renderer();
        copied.sharedMaterial = ResourcesEx.LoadAsset<Material>("android/sprite_sheet/sheet/sheet_sprite");
        var copy = copied.material!;
        SpriteExtension.SetSprite(copied, sheetSprite);
        Assert.Same(copy, copied.sharedMaterial);
    }

    // must: a sheet sprite brings its sheet's material, a single picture the default sprite material back
    [Fact]
    public void SheetSpritesGetTheSheetMaterialAndOthersTheDefault()
    {
        WriteSheetMaterial();
        var renderer = Renderer();
        var fallback = renderer.sharedMaterial;
        SpriteExtension.SetSprite(renderer, sheetSprite);
        Assert.Equal("sheet_sprite", renderer.sharedMaterial!.name);
        SpriteExtension.SetSprite(renderer, single);
        Assert.Same(fallback, renderer.sharedMaterial);
        Assert.Same(SpriteExtension.spriteBaseMaterial, fallback);
    }

    // must: a sheet without a material is looked up once and then draws with the default; after the sheets are reset
    // (as an update's in-place rebuild does) a material that has arrived since is found
    [Fact]
    public void AMissingSheetMaterialIsRememberedUntilTheSheetsAreReset()
    {
        var renderer = Renderer();
        SpriteExtension.SetSprite(renderer, sheetSprite);
        Assert.Same(SpriteExtension.spriteBaseMaterial, renderer.sharedMaterial);
        Assert.True(SpriteExtension.materialMap.TryGetValue("sheet_sprite", out var known) && known == null);

        WriteSheetMaterial();
        SpriteExtension.SetSprite(renderer, single);
        SpriteExtension.SetSprite(renderer, sheetSprite);
        Assert.Same(SpriteExtension.spriteBaseMaterial, renderer.sharedMaterial);

        ResourcesEx.Reset();
        SpriteExtension.SetSprite(renderer, sheetSprite);
        Assert.Equal("sheet_sprite", renderer.sharedMaterial!.name);
    }

    // must: on a UI image no sprite means the UI's default material (none), set even over another material; the
    // override flag fills the override sprite and leaves the sprite
    [Fact]
    public void AUIImageTakesTheDefaultForNoSprite()
    {
        var image = new GameObject("i").AddComponent<Image>();
        image.material = new Material(Shader.Find("Sprites/Default")!) { name = "other" };
        SpriteExtension.SetSprite(image, null, false);
        Assert.Null(image.material);

        SpriteExtension.SetSprite(image, single, true);
        Assert.Same(single, image.overrideSprite);
        Assert.Null(image.sprite);
    }

    // must: the loader by path clears an empty renderer to the default material (no sprite loads by path alone) and
    // leaves one that shows a sprite; the asynchronous loader hides its targets when it starts
    [Fact]
    public void TheLoaderComponentsActAsTheyStart()
    {
        var empty = Renderer();
        empty.sharedMaterial = new Material(Shader.Find("Sprites/Default")!) { name = "custom" };
        empty.gameObject.AddComponent<SpriteLoader>();
        Assert.Same(SpriteExtension.spriteBaseMaterial, empty.sharedMaterial);

        var showing = Renderer();
        showing.sprite = single;
        var kept = showing.sharedMaterial;
        showing.gameObject.AddComponent<SpriteLoader>();
        Assert.Same(single, showing.sprite);
        Assert.Same(kept, showing.sharedMaterial);

        var target = Renderer();
        var loader = new GameObject("a").AddComponent<AsyncSpriteLoader>();
        loader.render = target;
        run.Step(2);
        Assert.False(target.gameObject.activeSelf);
        Assert.False(loader.Loaded);
    }
}
