using Client.Tests.lua;
using Engine;
using Xunit;

namespace Client.Tests.foundation;

/// <summary>The file helpers as a downloaded script calls them with paths it made up itself.</summary>
public sealed class FileHelperScriptTests : IDisposable
{
    readonly DownloadedScriptRun scripts = new();

    public void Dispose() => scripts.Dispose();

    // must: a path the file system cannot take (empty, a null character, a folder) is logged and answered false,
    // and neither the target nor anything beside it changes
    [Theory]
    [InlineData("CommonUtil.Copy('', d .. '/target.txt')")]
    [InlineData("CommonUtil.Copy(d .. '/target.txt', '')")]
    [InlineData("CommonUtil.Copy('a\\0b', d .. '/target.txt')")]
    [InlineData("CommonUtil.Copy(d .. '/missing.txt', d .. '/target.txt')")]
    [InlineData("CommonUtil.Copy(d .. '/missing/x.txt', d .. '/target.txt')")]
    [InlineData("CommonUtil.Move(d .. '/target.txt', 'a\\0b')")]
    [InlineData("CommonUtil.Move(d .. '/missing.txt', d .. '/target.txt')")]
    [InlineData("CommonUtil.stringToFile('', 'x')")]
    [InlineData("CommonUtil.stringToFile('a\\0b', 'x')")]
    [InlineData("CommonUtil.stringToFile(d, 'x')")]
    [InlineData("CommonUtil.bytesToFile('', 'x')")]
    [InlineData("CommonUtil.bytesToFile(d .. '/', 'x')")]
    public void BadPathsAnswerFalseAndChangeNothing(string call)
    {
        var d = scripts.Run.DataPath;
        File.WriteAllText(Path.Combine(d, "target.txt"), "old");
        var before = Entries(d);
        scripts.Lua["d"] = d;

        Assert.Equal(false, scripts.Eval(call));

        Assert.Equal("old", File.ReadAllText(Path.Combine(d, "target.txt")));
        Assert.Equal(before, Entries(d));
        if (call.Contains("missing.txt", StringComparison.Ordinal)) return;
        Assert.Contains(scripts.Run.Logs, l => l.Type == LogType.Error);
    }

    static string[] Entries(string dir) =>
        Directory.GetFileSystemEntries(dir, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToArray();
}
