using Engine;
using Engine.Testing;
using Newtonsoft.Json;
using Xunit;

namespace Client.Tests.resources;

/// <summary>
/// Each engine asset kind packed by the bundle tool and read back from the bundles: "art" (a texture with its sprite
/// list, a clip, a shader), "mats" (a material over both) and "models" (a template drawing with the material).
/// </summary>
public class BundleAssetKindsTests : IDisposable
{
    readonly BundleWorld world = new(withDefaultSource: false);

    public BundleAssetKindsTests()
    {
        world.Source("bundle_config.txt", """
            { "bundles": {
                "art": { "type": "normal", "local_type": "essential", "dirs": ["Assets/Res/art"] },
                "mats": { "type": "normal", "local_type": "essential", "dirs": ["Assets/Res/mats"] },
                "models": { "type": "prefab", "local_type": "essential", "dirs": ["Assets/Res/models"] } } }
            """);
        world.Source("Assets/Res/art/sheet.png", TestAssets.Png4x4());
        world.Source("Assets/Res/art/sheet.png.sprites.json", TestAssets.SpriteList);
        world.Source("Assets/Res/art/click.wav", TestAssets.Wav(4410, 1, 44100));
        world.Source("Assets/Res/art/range.shader",
            """{ "name": "Game/Range", "renderQueue": 3100, "properties": { "_Color": [1, 1, 1, 1], "_MainTex": "t" } }""");
        world.Source("Assets/Res/mats/red.mat", """
            { "shader": { "asset": "Assets/Res/art/range.shader" }, "colors": { "_Color": [1, 0, 0, 1] },
              "textures": { "_MainTex": { "asset": "Assets/Res/art/sheet.png" } } }
            """);
        world.Source("Assets/Res/models/Model.prefab", """
            { "objects": [ { "id": 1, "name": "Model", "components": [ { "type": "MeshRenderer",
              "fields": { "sharedMaterials": [ { "asset": "Assets/Res/mats/red.mat" } ] } } ] } ] }
            """);
    }

    public void Dispose() => world.Dispose();

    AssetBundle Open(BundleTool.BuildResult built, string logical) =>
        AssetBundle.LoadFromFile(Path.Combine(world.ShippedPath, built.Config.bundles[built.BundleNames[logical]].GetHashName()))!;

    // must: materials make their bundle depend on what they refer to; sprite lists travel with their texture unmapped;
    // shaders are mapped by their declared name
    [Fact]
    public void TheToolMapsEachKind()
    {
        var built = world.Build();
        var manifest = Open(built, "manifest").LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
        Assert.Equal(["art"], manifest.GetDirectDependencies("mats"));
        Assert.Equal(["mats"], manifest.GetDirectDependencies("models"));
        var mapText = Open(built, "config").LoadAsset<TextAsset>(NewBundleManager.assetToBundleConfigPath)!.text;
        var map = JsonConvert.DeserializeObject<AssetToBundleMap>(mapText)!;
        Assert.Equal(["art/click", "art/range", "art/sheet", "mats/red", "models/Model"], map.assetBundleMap.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(new KeyValuePair<string, string>("Assets/Res/art/range.shader", "art"), map.shaderBundleMap["Game/Range"]);
    }

    // must: every kind comes back from the bundles as the object it was packed as, references resolved across bundles
    [Fact]
    public void EachKindRoundTrips()
    {
        var built = world.Build();
        var art = Open(built, "art");
        Open(built, "mats");
        var models = Open(built, "models");

        var texture = art.LoadAsset<Texture2D>("Assets/Res/art/sheet.png")!;
        Assert.Equal(new Color32(255, 0, 0, 255), (Color32)texture.GetPixel(0, 0));
        var sprites = art.LoadAssetWithSubAssets<Sprite>("Assets/Res/art/sheet.png");
        Assert.Equal(["left", "right"], sprites.Select(s => s.name));
        Assert.All(sprites, s => Assert.Same(texture, s.texture));
        Assert.Same(sprites[0], art.LoadAsset<Sprite>("sheet"));
        Assert.Equal(sprites, art.LoadAllAssets<Sprite>());
        Assert.Equal(4410, art.LoadAsset<AudioClip>("click")!.samples);

        var model = Engine.Object.Instantiate(models.LoadAsset<GameObject>("Model")!);
        var material = model.GetComponent<MeshRenderer>()!.sharedMaterial!;
        Assert.Equal(("red", "Game/Range", 3100, Color.red), (material.name, material.shader.name, material.renderQueue, material.color));
        Assert.Same(texture, material.mainTexture);
        Assert.Same(material.shader, Shader.Find("Game/Range"));
        Assert.Same(material.shader, art.LoadAsset<Shader>("range"));
    }
}
