using Engine;
using LuaBinding;

/// <summary>
/// Answers every script request of the Lua state: the developer debug directory, then the download directory, then
/// the built-in resources, then the binding layer's own search paths.
/// </summary>
public class LuaResLoader : LuaFileLoader
{
    public static string luaDir = "Lua";

    /// <summary>The developer debug root; set by the start-up chain before the state is created.</summary>
    public static string? debugPath;

    public LuaResLoader()
    {
        beZip = false;
    }

    public override byte[]? ReadFile(string fileName)
    {
        var name = fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName : fileName + ".lua";

        if (debugPath != null)
        {
            var debugFile = debugPath + "/" + luaDir + "/" + name;
            if (File.Exists(debugFile)) return File.ReadAllBytes(debugFile);
        }

        var downloadFile = Path.IsPathRooted(name) ? name : LuaConst.luaResDir + "/" + name;
        if (File.Exists(downloadFile)) return File.ReadAllBytes(downloadFile);

        return LoadResource(name) ?? base.ReadFile(fileName);
    }

    public virtual byte[]? LoadResource(string path)
    {
        var asset = Resources.Load<TextAsset>(luaDir + "/" + path);
        if (asset == null) return null;
        var bytes = asset.bytes;
        Resources.UnloadAsset(asset);
        return bytes;
    }

    public bool HasDebugDir() => debugPath != null && Directory.Exists(debugPath + "/" + luaDir);

    public override string FindFileError(string fileName)
    {
        if (Path.IsPathRooted(fileName)) return fileName;
        if (fileName.EndsWith(".lua", StringComparison.Ordinal))
            fileName = fileName[..^4];

        var text = new System.Text.StringBuilder();
        foreach (var path in SearchPaths)
            text.Append("\n\tno file '").Append(path).Append('\'');
        text.Append("\n\tno file './Resources/").Append(fileName).Append(".lua'");
        return text.Replace("?", fileName).ToString();
    }
}
