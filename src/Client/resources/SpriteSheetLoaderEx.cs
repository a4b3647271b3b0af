using Engine;

/// <summary>
/// Hands out the sprites of one sheet. The sheet record is loaded through the front end and held weakly, so a sheet
/// nobody uses may be unloaded and is loaded again on the next request; its placement table and sprite index are
/// read once per loader. Each entry keeps its last handle weakly, so a sprite still in use is handed out again.
/// </summary>
public class SpriteSheetLoaderEx
{
    public float pixelsPerUnit;
    public Dictionary<string, SpriteInfo> spriteInfoMap = new();
    public string scriptPath;
    public WeakReference<SpriteSheetInfoScript>? script;
    public Dictionary<string, int>? spriteMap;

    public SpriteSheetLoaderEx(string scriptPath)
    {
        this.scriptPath = scriptPath;
    }

    /// <summary>The sprite's handle, or null when the sheet has no such sprite; loads the record now when needed.</summary>
    public SpriteEx? Load(string spritePath) => realLoad(spritePath, getScript());

    /// <summary>
    /// Calls back with the sprite's handle or null: before returning when the handle is alive, otherwise once the
    /// record has arrived. A record that fails to arrive is logged and answered with null.
    /// </summary>
    public void LoadAsync(string spritePath, AsyncCallBack<SpriteEx?> callback) => LoadAsync(spritePath, callback, null);

    /// <summary>The same, for the front end's sprite task that waits for the record.</summary>
    internal void LoadAsync(string spritePath, AsyncCallBack<SpriteEx?> callback, LoadTask? spriteTask)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (spriteInfoMap.TryGetValue(Key(spritePath), out var info) && LiveHandle(info) is { } handle)
        {
            callback(handle);
            return;
        }
        getScriptAsync(record => callback(record ? realLoad(spritePath, record!) : null), spriteTask);
    }

    static string Key(string spritePath) => spritePath.Replace('/', ResourcesEx.dirSymbol);

    static SpriteEx? LiveHandle(SpriteInfo info) =>
        info.spriteRef != null && info.spriteRef.TryGetTarget(out var handle) && handle.sprite && handle.sprite!.texture ? handle : null;

    SpriteSheetInfoScript? LiveRecord() =>
        script != null && script.TryGetTarget(out var record) && record ? record : null;

    SpriteSheetInfoScript getScript()
    {
        if (LiveRecord() is { } live) return live;
        if (ResourceManager.LoadAsset(scriptPath) is not SpriteSheetInfoScript record)
            throw new SpriteSheetLoadException("load script return failed: " + scriptPath);
        Take(record);
        return record;
    }

    void getScriptAsync(AsyncCallBack<SpriteSheetInfoScript?> callback, LoadTask? spriteTask)
    {
        if (LiveRecord() is { } live)
        {
            callback(live);
            return;
        }
        ResourceManager.RealLoadAssetAsync(scriptPath, ResourceManager.default_priority, (asset, _) =>
        {
            if (asset is not SpriteSheetInfoScript record)
            {
                // the sprite request still gets its answer, so its loader slot is freed
                Debug.LogError("load script async return failed: " + scriptPath);
                callback(null);
                return;
            }
            try
            {
                Take(record);
            }
            catch (InvalidDataException e)
            {
                Debug.LogError("the placement table of " + scriptPath + " is damaged: " + e.Message);
                callback(null);
                return;
            }
            callback(record);
        }, ResType.normal, spriteTask);
    }

    void Take(SpriteSheetInfoScript record)
    {
        if (script == null) script = new WeakReference<SpriteSheetInfoScript>(record);
        else script.SetTarget(record);
        ReadConfig(record);
        IndexSprites(record);
    }

    void ReadConfig(SpriteSheetInfoScript record)
    {
        if (spriteInfoMap.Count > 0 || record.config == null) return;
        var entries = new Dictionary<string, SpriteInfo>();
        pixelsPerUnit = SheetConfiguration.Read(record.config.bytes, entries, out _);
        spriteInfoMap.Clear();
        foreach (var (key, info) in entries) spriteInfoMap[key] = info;
    }

    void IndexSprites(SpriteSheetInfoScript record)
    {
        if (spriteMap != null) return;
        spriteMap = new Dictionary<string, int>();
        for (int i = 0; i < record.sprites.Length; i++)
        {
            var sprite = record.sprites[i];
            if (sprite == null)
            {
                Debug.LogError("SpriteSheetInfoScript's sprites is null: " + record.name);
                continue;
            }
            spriteMap[sprite.name] = i;
        }
    }

    SpriteEx? realLoad(string spritePath, SpriteSheetInfoScript record)
    {
        if (!spriteInfoMap.TryGetValue(Key(spritePath), out var info)) return null;
        if (LiveHandle(info) is { } handle) return handle;
        // the index was made from the first record this loader saw; a reloaded one is read by it as it stands
        if (spriteMap == null || !spriteMap.TryGetValue(Key(spritePath), out var index) || index >= record.sprites.Length ||
            record.sprites[index] is not { } sprite || !sprite)
            return null;
        var made = new SpriteEx(sprite, info, record);
        if (info.spriteRef == null) info.spriteRef = new WeakReference<SpriteEx>(made);
        else info.spriteRef.SetTarget(made);
        return made;
    }
}
