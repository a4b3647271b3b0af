using Engine;

/// <summary>
/// The start-up chain's loader: its resource step reads the external package first, when the package may be used,
/// then the script's text asset through the resource loader, so a script shipped in a bundle is found there before
/// the built-in resources.
/// </summary>
public class MyLuaResLoader : LuaResLoader
{
    public override byte[]? LoadResource(string path)
    {
        if (Login.LoadExternalBytes(luaDir + "/" + path) is { } packaged) return packaged;
        if (ResourceManager.LoadAsset(luaDir + "/" + path, typeof(TextAsset)) is not TextAsset asset) return null;
        // the bytes are copied out before the asset is let go
        var bytes = asset.bytes;
        Resources.UnloadAsset(asset);
        return bytes;
    }
}
