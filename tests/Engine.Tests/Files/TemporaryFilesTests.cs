using Engine.Files;
using Engine.Testing;
using Xunit;

namespace Engine.Tests.Files;

public class TemporaryFilesTests
{
    // must: an engine that starts on a data folder removes every temporary a killed run left in it, at any depth,
    // files and folders alike, and touches nothing else
    [Fact]
    public void AStartRemovesTheTemporariesAKilledRunLeft()
    {
        using var dataFolder = new TempFolder("tarnveil-leftovers");
        var data = dataFolder.Path;
        var kept = new[] { "prefs.json", "bundle/abc_0123", "bundle/tmp", "notes.tmp.txt", "Android/Lua/Main.lua" };
        var left = new[] { "prefs.json.tmp", "bundle/abc_0123." + new string('a', 32) + ".tmp", "deep/er/x.tmp" };
        foreach (var name in kept.Concat(left))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(data, name))!);
            File.WriteAllText(Path.Combine(data, name), name);
        }
        Directory.CreateDirectory(Path.Combine(data, "patch.1234.tmp", "half", "unpacked"));

        using (new HeadlessRun(dataPath: data))
        {
        }

        Assert.All(kept, name => Assert.Equal(name, File.ReadAllText(Path.Combine(data, name))));
        Assert.Empty(Directory.GetFileSystemEntries(data, "*" + TemporaryFiles.Suffix, SearchOption.AllDirectories));
    }

    // must: two names asked for one target never clash, and both sit in the target's own folder
    [Fact]
    public void NamesBesideATargetAreDistinctAndInItsFolder()
    {
        var a = TemporaryFiles.Beside("/data/bundle/x_1");
        var b = TemporaryFiles.Beside("/data/bundle/x_1/");
        Assert.NotEqual(a, b);
        Assert.All([a, b], n => Assert.Equal("/data/bundle", Path.GetDirectoryName(n)));
        Assert.All([a, b], n => Assert.EndsWith(TemporaryFiles.Suffix, n));
    }
}
