using Engine;

/// <summary>
/// The texture-based sheet loader of the build: a placement table over one sheet texture, or a set of sub-loaders
/// whose leaves hold the tables. It never loads its texture; sprites come only while one is held in
/// <see cref="texRef"/>. Its binary form is the sheet configuration, entries in ascending order of key.
/// </summary>
public class SpriteSheetLoader
{
    public SpriteSheetLoader[]? subLoaders;
    public string texPath = "";
    public float pixelsPerUnit;
    public Dictionary<string, SpriteInfo> spriteInfoMap = new();
    public WeakReference<Texture2D>? texRef;

    readonly Dictionary<string, WeakReference<Sprite>> made = new();

    /// <summary>The loader of a sheet configuration; damaged bytes raise <see cref="InvalidDataException"/>.</summary>
    public static SpriteSheetLoader CreateFromBinary(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var loader = new SpriteSheetLoader();
        loader.pixelsPerUnit = SheetConfiguration.Read(bytes, loader.spriteInfoMap, out loader.texPath);
        return loader;
    }

    public byte[] toBytes() => SheetConfiguration.Write(texPath, pixelsPerUnit, spriteInfoMap);

    /// <summary>The sprite over the held texture, made once and reused while it lives; null without a texture or entry.</summary>
    public Sprite? Load(string spriteName)
    {
        var key = spriteName.Replace('/', ResourcesEx.dirSymbol);
        return Leaf(key)?.SpriteOf(key);
    }

    /// <summary>Calls back with the sprite, or null when no leaf has it; with no texture held it does not call back.</summary>
    public void LoadAsync(string spriteName, AsyncCallBack<Sprite?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var key = spriteName.Replace('/', ResourcesEx.dirSymbol);
        var leaf = Leaf(key);
        if (leaf == null)
        {
            callback(null);
            return;
        }
        if (leaf.Texture() != null) callback(leaf.SpriteOf(key));
    }

    SpriteSheetLoader? Leaf(string key)
    {
        if (subLoaders == null || subLoaders.Length == 0) return spriteInfoMap.ContainsKey(key) ? this : null;
        foreach (var sub in subLoaders)
            if (sub?.Leaf(key) is { } leaf)
                return leaf;
        return null;
    }

    Texture2D? Texture() => texRef != null && texRef.TryGetTarget(out var texture) && texture ? texture : null;

    Sprite? SpriteOf(string key)
    {
        if (Texture() is not { } texture) return null;
        if (made.TryGetValue(key, out var weak) && weak.TryGetTarget(out var known) && known && known.texture == texture) return known;
        var info = spriteInfoMap[key];
        var sprite = Sprite.Create(texture, info.rect, info.pivod, pixelsPerUnit, 0, SpriteMeshType.FullRect, info.border);
        if (sprite == null) return null;
        sprite.name = key;
        made[key] = new WeakReference<Sprite>(sprite);
        return sprite;
    }
}
