using System.IO.Compression;
using System.Text;

namespace LuaBinding;

/// <summary>
/// Finds script files for the binding: every require and DoFile asks the current loader. The base loader searches
/// its "?" patterns, then the binding's own embedded scripts; with <see cref="beZip"/> on it reads the archives
/// added with <see cref="AddArchive"/> instead of the patterns. Subclasses replace <see cref="ReadFile"/> and
/// <see cref="FindFileError"/>.
/// </summary>
public class LuaFileLoader
{
    static volatile LuaFileLoader? instance;
    readonly List<string> archives = [];

    /// <summary>Constructing a loader makes it the current one.</summary>
    public LuaFileLoader()
    {
        instance = this;
    }

    /// <summary>The process-wide current loader; a base loader is made on first use when none was constructed.</summary>
    public static LuaFileLoader Instance => instance ?? new LuaFileLoader();

    /// <summary>Patterns in which "?" stands for the module name ("/game/Lua/?.lua"), searched in order.</summary>
    public List<string> SearchPaths { get; } = [];

    /// <summary>Read scripts from the added archives instead of the search patterns.</summary>
    public bool beZip;

    /// <summary>Adds a pattern once; a folder without "?" gets "/?.lua".</summary>
    public void AddSearchPath(string pattern)
    {
        if (!pattern.Contains('?')) pattern = pattern.TrimEnd('/', '\\') + "/?.lua";
        if (!SearchPaths.Contains(pattern)) SearchPaths.Add(pattern);
    }

    /// <summary>Adds a ZIP archive whose entries are scripts by relative path ("View/LoginCtrl.lua").</summary>
    public void AddArchive(string zipPath)
    {
        if (!archives.Contains(zipPath)) archives.Add(zipPath);
    }

    /// <summary>The bytes of the script, or null. A name without ".lua" gets it; a rooted name is read as it is.</summary>
    public virtual byte[]? ReadFile(string fileName)
    {
        var file = ScriptName(fileName);
        if (Path.IsPathRooted(file)) return File.Exists(file) ? File.ReadAllBytes(file) : null;
        var found = beZip ? ReadFromArchives(file) : ReadFromSearchPaths(file);
        return found ?? ReadEmbedded(file);
    }

    /// <summary>The text put into the error for a missing module: one "no file" line per search pattern.</summary>
    public virtual string FindFileError(string fileName)
    {
        if (Path.IsPathRooted(fileName)) return fileName;
        var name = ModuleName(fileName);
        var text = new StringBuilder();
        foreach (var pattern in SearchPaths) text.Append("\n\tno file '").Append(pattern).Append('\'');
        return text.Replace("?", name).ToString();
    }

    /// <summary>The file name of a script: ".lua" appended unless it is there.</summary>
    public static string ScriptName(string fileName) =>
        fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName : fileName + ".lua";

    /// <summary>The name that fills "?" of the patterns: the file name without its ".lua".</summary>
    public static string ModuleName(string fileName) =>
        fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName[..^4] : fileName;

    /// <summary>One of the binding's own scripts ("binding/event.lua"), or null.</summary>
    internal static byte[]? ReadEmbedded(string file)
    {
        using var stream = typeof(LuaFileLoader).Assembly.GetManifestResourceStream(file.Replace('\\', '/'));
        if (stream == null) return null;
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>Scripts saved with a UTF-8 byte order mark would not load.</summary>
    internal static byte[] StripBom(byte[] bytes) =>
        bytes is [0xEF, 0xBB, 0xBF, ..] ? bytes[3..] : bytes;

    byte[]? ReadFromSearchPaths(string file)
    {
        var name = ModuleName(file);
        foreach (var pattern in SearchPaths)
        {
            var path = pattern.Replace("?", name);
            if (File.Exists(path)) return File.ReadAllBytes(path);
        }
        return null;
    }

    byte[]? ReadFromArchives(string file)
    {
        foreach (var archivePath in archives)
        {
            if (!File.Exists(archivePath)) continue;
            using var archive = ZipFile.OpenRead(archivePath);
            var entry = archive.GetEntry(file);
            if (entry == null) continue;
            using var stream = entry.Open();
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            return copy.ToArray();
        }
        return null;
    }
}
