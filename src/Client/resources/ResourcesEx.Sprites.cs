using Engine;

// sprites: first from the sheets of the sprite-to-sheet map, then single sprites, the language variant first
public static partial class ResourcesEx
{
    public static readonly string spriteToSheetMapConfigName = "sprite_sheet_map";
    public const string SheetDirName = "sprite_sheet";
    public const string spriteSheetMaterialSuffix = "_sprite";
    public const string spriteSheetUiMaterialSuffix = "_ui";

    /// <summary>Stands for "/" inside the names of sheet sprites.</summary>
    public const char dirSymbol = '+';

    sealed class SheetState
    {
        public SpriteToSheetMap? map;
        public readonly Dictionary<string, SpriteSheetLoaderEx> loaders = new();
    }

    static readonly RuntimeScoped<SheetState> sheets = new();

    static SheetState Sheets => sheets.GetOrCreate(() => new SheetState());

    /// <summary>Sprite path to sheet record path; null until the first sprite request with sheets switched on.</summary>
    public static SpriteToSheetMap? spriteToSheetMap => Sheets.map;

    /// <summary>One loader per sheet record path, from first use until <see cref="Reset"/>.</summary>
    public static Dictionary<string, SpriteSheetLoaderEx> spriteSheetLoadExMap => Sheets.loaders;

    /// <summary>The platform's folder of sheet records and materials.</summary>
    public static string getSheetDirName() => PlatformEx.getPlatform() + "/" + SheetDirName;

    /// <summary>A sprite of a sheet covers part of its texture, or is named unlike it.</summary>
    public static bool isFromSpriteSheet(Sprite? sprite)
    {
        if (sprite == null || sprite.texture == null) return false;
        var texture = sprite.texture;
        return sprite.rect.width != texture.width || sprite.rect.height != texture.height || sprite.name != texture.name;
    }

    public static SpriteSheetLoaderEx GetSpriteSheetLoaderEx(string sheetPath)
    {
        var loaders = Sheets.loaders;
        if (!loaders.TryGetValue(sheetPath, out var loader)) loaders[sheetPath] = loader = new SpriteSheetLoaderEx(sheetPath);
        return loader;
    }

    /// <summary>
    /// Reads the sprite-to-sheet map when sheets are switched on and no map with entries is read yet; a map without
    /// entries is therefore read again on the next request.
    /// </summary>
    public static void initSpriteSheetConfig()
    {
        if (!SwitchConfig.isEnableSpriteSheet) return;
        var state = Sheets;
        if (state.map is { Count: > 0 }) return;
        if (ResourceManager.LoadAsset(PlatformEx.getPlatform() + "/" + spriteToSheetMapConfigName) is TextAsset text)
            state.map = SpriteToSheetMap.CreateFromBinary(text.bytes);
    }

    /// <summary>Forgets the map, every sheet loader and the sheet materials, so the next sprite request reads the installed ones.</summary>
    public static void Reset()
    {
        var state = Sheets;
        state.map = null;
        state.loaders.Clear();
        // a sheet material remembered as missing, or from the content before, must be looked up again
        SpriteExtension.ClearMaterialCache();
    }

    /// <summary>No sprite is loaded by path alone on the device; callers get none.</summary>
    public static Sprite? LoadSprite(string spritePath) => null;

    /// <summary>The sprite's handle, the language variant first when asked; single sprites only from the built-in resources.</summary>
    public static SpriteEx? LoadSpriteEx(string spritePath, bool useMultiLang)
    {
        if (string.IsNullOrEmpty(spritePath)) return null;
        if (useMultiLang)
        {
            var variant = LanguagePath(spritePath);
            if (variant != spritePath && RealLoadSpriteEx(variant) is { } found) return found;
        }
        return RealLoadSpriteEx(spritePath);
    }

    static SpriteEx? RealLoadSpriteEx(string spritePath)
    {
        if (SheetLoaderFor(spritePath) is { } loader && loader.Load(spritePath) is { } fromSheet) return fromSheet;
        var sprite = Load(spritePath, typeof(Sprite)) as Sprite ?? SpriteOfTexture(spritePath);
        return sprite ? new SpriteEx(sprite) : null;
    }

    /// <summary>Calls back once with the sprite's handle or null: the language variant first, then the path.</summary>
    public static void LoadSpriteExAsync(string spritePath, int priority, AsyncCallBack<SpriteEx?> callback) =>
        LoadSpriteExAsync(spritePath, priority, callback, null);

    /// <summary>The same, for the front end's sprite task, whose slot its sheet records may load in.</summary>
    internal static void LoadSpriteExAsync(string spritePath, int priority, AsyncCallBack<SpriteEx?> callback, LoadTask? spriteTask)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var variant = string.IsNullOrEmpty(spritePath) ? spritePath : LanguagePath(spritePath);
        if (variant == spritePath)
        {
            RealLoadSpriteExAsync(spritePath, priority, callback, spriteTask);
            return;
        }
        RealLoadSpriteExAsync(variant, priority, found =>
        {
            if (found != null) callback(found);
            else RealLoadSpriteExAsync(spritePath, priority, callback, spriteTask);
        }, spriteTask);
    }

    static void RealLoadSpriteExAsync(string spritePath, int priority, AsyncCallBack<SpriteEx?> callback, LoadTask? spriteTask)
    {
        if (string.IsNullOrEmpty(spritePath))
        {
            callback(null);
            return;
        }
        if (SheetLoaderFor(spritePath) is { } loader)
        {
            loader.LoadAsync(spritePath, found =>
            {
                if (found != null) callback(found);
                else RealLoadSpriteExAsync2(spritePath, priority, callback);
            }, spriteTask);
            return;
        }
        RealLoadSpriteExAsync2(spritePath, priority, callback);
    }

    static void RealLoadSpriteExAsync2(string spritePath, int priority, AsyncCallBack<SpriteEx?> callback) =>
        LoadAssetAsync(spritePath, typeof(Sprite), priority, asset =>
        {
            var sprite = asset as Sprite ?? SpriteOfTexture(spritePath);
            callback(sprite ? new SpriteEx(sprite) : null);
        });

    /// <summary>The sheet loader of the sprite when sheets are switched on and the map names its sheet.</summary>
    static SpriteSheetLoaderEx? SheetLoaderFor(string spritePath)
    {
        if (!SwitchConfig.isEnableSpriteSheet) return null;
        initSpriteSheetConfig();
        return Sheets.map != null && Sheets.map.TryGetValue(spritePath, out var sheetPath) ? GetSpriteSheetLoaderEx(sheetPath) : null;
    }

    /// <summary>"dir/name": the sprite called name among those of the built-in texture at dir.</summary>
    static Sprite? SpriteOfTexture(string spritePath)
    {
        var slash = spritePath.LastIndexOf('/');
        if (slash < 0) return null;
        var dir = spritePath[..slash];
        var fileName = spritePath[(slash + 1)..];
        if (Load(dir, typeof(Texture2D)) == null) return null;
        return LoadAll<Sprite>(dir)?.FirstOrDefault(s => s.name == fileName);
    }
}
