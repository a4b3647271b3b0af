/*
 * The constructor makes a GUID-named directory under the system temp path, Write fills it, and
 * Dispose deletes it with its contents.
 */
namespace LuaBinding.Tests;

/// <summary>A fresh folder of script files for one test, removed afterwards.</summary>
public sealed class ScriptFolder : IDisposable
{
    public ScriptFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "lua-binding-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string Write(string relativePath, string text)
    {
        var file = System.IO.Path.Combine(Path, relativePath);
        // File.WriteAllText creates no folders, so a nested path such as "a/b.lua" needs "a" made
        // first.
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        return file;
    }

    public void Dispose() => Directory.Delete(Path, recursive: true);
}
