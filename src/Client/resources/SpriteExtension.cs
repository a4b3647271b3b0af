using Engine;
using Engine.UI;

/// <summary>
/// Puts a sprite on a sprite renderer or a UI image with the material it needs: a sheet sprite draws with its sheet's
/// material, any other sprite with the default one. Sheet materials are found by name and remembered weakly, a
/// missing one as missing, until the sheets are reset.
/// </summary>
static class SpriteExtension
{
    sealed class State
    {
        public Material? spriteBaseMaterial;
        public readonly Dictionary<string, WeakReference<Material>?> materialMap = new(StringComparer.Ordinal);
    }

    static readonly RuntimeScoped<State> state = new();

    static State S => state.GetOrCreate(() => new State());

    public static Material? spriteBaseMaterial => S.spriteBaseMaterial;

    /// <summary>Sheet material name to the material; an entry without a reference is a material that does not exist.</summary>
    public static Dictionary<string, WeakReference<Material>?> materialMap => S.materialMap;

    /// <summary>Forgets every sheet material, found or missing, so new content is looked up afresh.</summary>
    public static void ClearMaterialCache() => S.materialMap.Clear();

    public static void SetSprite(SpriteRenderer renderer, Sprite? sprite)
    {
        renderer.sprite = sprite;
        var current = renderer.sharedMaterial;
        var material = getMaterial(current, sprite, false, out _);
        if (material == null) return;
        if (current != null && (current.name == material.name || IsCopyOf(current.name, material.name))) return;
        renderer.sharedMaterial = material;
    }

    public static void SetSprite(SpriteRenderer renderer, string path) => SetSprite(renderer, ResourcesEx.LoadSprite(path));

    public static void SetSprite(Image image, Sprite? sprite, bool overrideSprite)
    {
        if (overrideSprite) image.overrideSprite = sprite;
        else image.sprite = sprite;
        var material = getMaterial(image.material, sprite, true, out var needSet);
        if (material != null || needSet) image.material = material;
    }

    public static void SetSprite(Image image, string path) => SetSprite(image, ResourcesEx.LoadSprite(path), false);

    /// <summary>The material the sprite needs, or null to keep the current one (<paramref name="needSet"/> false).</summary>
    public static Material? getMaterial(Material? current, Sprite? sprite, bool isUI, out bool needSet)
    {
        if (sprite == null)
        {
            needSet = true;
            return getBaseMaterial(isUI);
        }
        needSet = false;
        var suffix = isUI ? ResourcesEx.spriteSheetUiMaterialSuffix : ResourcesEx.spriteSheetMaterialSuffix;
        if (current != null && ReferenceEquals(current.mainTexture, sprite.texture) && current.name.EndsWith(suffix, StringComparison.Ordinal))
            return null;
        needSet = true;
        if (ResourcesEx.isFromSpriteSheet(sprite))
        {
            var sheet = getMaterial(sprite.texture.name, isUI);
            if (sheet != null && current != null && current.name == sheet.name)
            {
                needSet = false;
                return null;
            }
            if (sheet != null) return sheet;
        }
        return getBaseMaterial(isUI);
    }

    /// <summary>The sheet's material for UI images or sprite renderers, looked up once per name while it lives.</summary>
    public static Material? getMaterial(string texName, bool isUI)
    {
        var name = texName + (isUI ? ResourcesEx.spriteSheetUiMaterialSuffix : ResourcesEx.spriteSheetMaterialSuffix);
        var map = S.materialMap;
        if (map.TryGetValue(name, out var known))
        {
            if (known == null) return null;
            if (known.TryGetTarget(out var live) && live) return live;
        }
        var found = ResourcesEx.LoadAsset(ResourcesEx.getSheetDirName() + "/" + texName + "/" + name) as Material;
        map[name] = found != null ? new WeakReference<Material>(found) : null;
        return found;
    }

    /// <summary>None for UI images (the UI's default); for sprite renderers the engine's default sprite material.</summary>
    public static Material? getBaseMaterial(bool isUI)
    {
        if (isUI) return null;
        var s = S;
        if (s.spriteBaseMaterial == null)
        {
            var probe = new GameObject("SpriteBaseMaterial");
            s.spriteBaseMaterial = probe.AddComponent<SpriteRenderer>().sharedMaterial;
            Engine.Object.DestroyImmediate(probe);
        }
        return s.spriteBaseMaterial;
    }

    // the engine names a renderer's own copy of a material after it, a blank and a suffix
    static bool IsCopyOf(string name, string of) =>
        name.Length > of.Length + 1 && name.StartsWith(of, StringComparison.Ordinal) && name[of.Length] == ' ';
}
