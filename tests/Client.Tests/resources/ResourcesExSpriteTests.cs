using Engine;
using Xunit;

namespace Client.Tests.resources;

/// <summary>Sprites from no sheet (sheets switched off) and shaders, over the default bundles and built-in resources.</summary>
public class ResourcesExSpriteTests : IDisposable
{
    readonly BundleWorld world = new();

    public ResourcesExSpriteTests()
    {
        world.Source("Assets/Res/common/badge.png", Picture(3, 2));
        world.Source("Assets/Res/common/glow.shader", """{ "name": "Game/Glow", "renderQueue": 3100 }""");
        world.Build();
        world.Install();
    }

    public void Dispose() => world.Dispose();

    static byte[] Picture(int width, int height)
    {
        var texture = new Texture2D(width, height);
        texture.SetPixels32(Enumerable.Repeat(new Color32(9, 9, 9, 255), width * height).ToArray());
        return texture.EncodeToPNG();
    }

    SpriteEx? Async(string path)
    {
        SpriteEx? got = null;
        var answered = false;
        ResourcesEx.LoadSpriteExAsync(path, 0, s =>
        {
            got = s;
            answered = true;
        });
        world.PumpUntil(() => answered);
        return got;
    }

    // must: a path naming no sprite finds one by its directory part when that names a built-in texture with a sprite of
    // the last part's name; a texture without sprites gives none; such sprites come from no sheet
    [Theory]
    [InlineData("ui/atlas/cancel", "cancel")]
    [InlineData("ui/atlas/ok", "ok")]
    [InlineData("ui/atlas/missing", null)]
    [InlineData("ui/empty/anything", null)]
    [InlineData("ui/atlas", "ok")]
    public void ASpriteIsFoundAmongTheSpritesOfItsDirectorysTexture(string path, string? expected)
    {
        world.Run.WriteContent("Resources/ui/atlas.png", Picture(8, 4));
        world.Run.WriteContent("Resources/ui/atlas.png.sprites.json",
            """{ "sprites": [ { "name": "ok", "rect": [0, 0, 4, 4] }, { "name": "cancel", "rect": [4, 0, 4, 4] } ] }""");
        world.Run.WriteContent("Resources/ui/empty.png", Picture(4, 4));
        world.Run.WriteContent("Resources/ui/empty.png.sprites.json", """{ "sprites": [] }""");
        foreach (var found in new[] { ResourcesEx.LoadSpriteEx(path, false), Async(path) })
        {
            Assert.Equal(expected, found?.sprite!.name);
            if (found == null) continue;
            Assert.Null(found.sheetInfo);
            Assert.Null(found.spriteInfo);
            Assert.True(ResourcesEx.isFromSpriteSheet(found.sprite));
        }
    }

    // must: a single sprite in a bundle is found by the asynchronous request only; a whole-texture sprite is from no sheet
    [Fact]
    public void BundledSingleSpritesAreFoundAsynchronouslyOnly()
    {
        Assert.Null(ResourceManager.LoadSpriteEx("common/badge"));
        object? got = null;
        ResourceManager.LoadSpriteExAsync("common/badge", (s, _) => got = s);
        world.PumpUntil(() => got != null);
        var badge = Assert.IsType<SpriteEx>(got).sprite!;
        Assert.Equal("badge", badge.name);
        Assert.Equal(new Rect(0, 0, 3, 2), badge.rect);
        Assert.False(ResourcesEx.isFromSpriteSheet(badge));
        Assert.Null(ResourcesEx.LoadSpriteEx("", true));
    }

    // must: both sprite requests try the language variant first and fall back to the plain path
    [Fact]
    public void SpriteRequestsTryTheLanguageVariantFirst()
    {
        world.Run.WriteContent("Resources/ui/flag.png", Picture(2, 2));
        world.Run.WriteContent("Resources/lang_res/English/ui~flag.png", Picture(5, 5));
        world.Run.WriteContent("Resources/ui/plain.png", Picture(3, 3));
        ResourcesEx.LanguagePath = p => "lang_res/English/" + p.Replace('/', '~');
        Assert.Equal(5f, ResourceManager.LoadSpriteEx("ui/flag")!.sprite!.rect.width);
        Assert.Equal(2f, ResourcesEx.LoadSpriteEx("ui/flag", false)!.sprite!.rect.width);
        Assert.Equal(5f, Async("ui/flag")!.sprite!.rect.width);
        Assert.Equal(3f, Async("ui/plain")!.sprite!.rect.width);
    }

    // must: a shader comes from its bundle by the name it declares, else from the engine by name, else null
    [Fact]
    public void ShadersComeFromBundlesThenTheEngine()
    {
        var glow = ResourceManager.LoadShader("Game/Glow")!;
        Assert.Equal(3100, glow.renderQueue);
        Assert.Same(glow, NewBundleManager.instance.LoadShader("Game/Glow"));
        Assert.Same(glow, Shader.Find("Game/Glow"));
        Assert.Null(NewBundleManager.instance.LoadShader("Sprites/Default"));
        Assert.Equal("Sprites/Default", ResourceManager.LoadShader("Sprites/Default")!.name);
        Assert.Null(ResourceManager.LoadShader("No/Such"));
    }
}
