using Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

/// <summary>
/// The file form of a sheet record (".sheet"): a JSON object naming the record's files, which lie beside it,
/// <c>{ "tex": "icons.png", "texAlpha": null, "config": "icons_config.bytes", "spriteMat": "icons_sprite.mat",
/// "uiMat": "icons_ui.mat" }</c>. The sprites are cut from the texture by the placement table as the record loads.
/// Its loaders join the built-in resources and the bundles of each engine on the resource layer's first load.
/// </summary>
static class SheetRecordFile
{
    static readonly RuntimeScoped<object> registered = new();

    public static void EnsureRegistered() => registered.GetOrCreate(() =>
    {
        Resources.RegisterLoader(SpriteSheetInfoScript.fileExtension, typeof(SpriteSheetInfoScript), LoadBuiltIn);
        AssetBundle.RegisterLoader(SpriteSheetInfoScript.fileExtension, typeof(SpriteSheetInfoScript), LoadBundled);
        return new object();
    });

    static Engine.Object? LoadBuiltIn(string file)
    {
        var root = Path.GetFullPath(Path.Combine(Application.dataPath, "Resources"));
        var folder = Path.GetRelativePath(root, Path.GetDirectoryName(Path.GetFullPath(file))!).Replace('\\', '/');
        return Read(File.ReadAllBytes(file), Path.GetFileName(file), (sibling, type) =>
            Resources.Load(folder == "." ? Stem(sibling) : folder + "/" + Stem(sibling), type));
    }

    static Engine.Object? LoadBundled(AssetBundle bundle, string assetName, byte[] bytes)
    {
        var slash = assetName.LastIndexOf('/');
        var folder = slash < 0 ? "" : assetName[..(slash + 1)];
        return Read(bytes, assetName, (sibling, type) => bundle.LoadAsset(folder + sibling, type));
    }

    /// <summary>The record, or null (logged) when its text is no record; a named file that is missing stays null.</summary>
    static SpriteSheetInfoScript? Read(byte[] bytes, string fileName, Func<string, Type, Engine.Object?> sibling)
    {
        JObject document;
        try
        {
            document = JObject.Parse(System.Text.Encoding.UTF8.GetString(bytes));
        }
        catch (JsonReaderException e)
        {
            Debug.LogError("the sheet record " + fileName + " is unreadable: " + e.Message);
            return null;
        }
        T? Named<T>(string field) where T : Engine.Object =>
            document.Value<string>(field) is { Length: > 0 } name ? sibling(name, typeof(T)) as T : null;
        var record = new SpriteSheetInfoScript
        {
            tex = Named<Texture2D>("tex"),
            texAlpha = Named<Texture2D>("texAlpha"),
            config = Named<TextAsset>("config"),
            spriteMat = Named<Material>("spriteMat"),
            uiMat = Named<Material>("uiMat"),
        };
        if (record.tex != null && record.config != null) record.sprites = CutSprites(record.tex, record.config.bytes, fileName);
        return record;
    }

    static Sprite?[] CutSprites(Texture2D tex, byte[] config, string fileName)
    {
        var entries = new Dictionary<string, SpriteInfo>();
        float pixelsPerUnit;
        try
        {
            pixelsPerUnit = SheetConfiguration.Read(config, entries, out _);
        }
        catch (InvalidDataException e)
        {
            Debug.LogError("the placement table of the sheet record " + fileName + " is damaged: " + e.Message);
            return [];
        }
        return entries.Select(e =>
        {
            var sprite = Sprite.Create(tex, e.Value.rect, e.Value.pivod, pixelsPerUnit, 0, SpriteMeshType.FullRect, e.Value.border);
            if (sprite != null) sprite.name = e.Key;
            return sprite;
        }).ToArray();
    }

    static string Stem(string fileName)
    {
        var dot = fileName.LastIndexOf('.');
        return dot <= 0 ? fileName : fileName[..dot];
    }
}
