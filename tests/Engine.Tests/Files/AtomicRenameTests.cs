using Engine.Files;
using Engine.Testing;
using Xunit;

namespace Engine.Tests.Files;

public sealed class AtomicRenameTests : IDisposable
{
    readonly TempFolder root = new("tarnveil-rename");

    public void Dispose() => root.Dispose();

    string At(string relative) => root[relative];

    void Make(string relative, bool folder, string content)
    {
        var path = At(relative);
        if (folder)
        {
            Directory.CreateDirectory(path);
            File.WriteAllText(Path.Combine(path, "inside.txt"), content);
        }
        else
        {
            File.WriteAllText(path, content);
        }
    }

    string Content(string relative) =>
        Directory.Exists(At(relative)) ? "dir:" + File.ReadAllText(At(relative + "/inside.txt")) : "file:" + File.ReadAllText(At(relative));

    // must: whatever stood at the target (nothing, a file, a full folder) is replaced by the source, and nothing of
    // the old content is left beside it
    [Theory]
    [InlineData(false, null)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, null)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void TheSourceReplacesWhateverStandsAtTheTarget(bool sourceIsFolder, bool? targetIsFolder)
    {
        Make("new", sourceIsFolder, "new");
        if (targetIsFolder is { } folder) Make("target", folder, "old");

        AtomicRename.Replace(At("new"), At("target"));

        Assert.Equal((sourceIsFolder ? "dir:" : "file:") + "new", Content("target"));
        Assert.Equal(["target"], Directory.GetFileSystemEntries(root.Path).Select(Path.GetFileName));
    }

    // must: a missing target folder and a missing source are told apart, and neither changes anything
    [Fact]
    public void FailuresLeaveBothPathsAsTheyWere()
    {
        Make("new", false, "new");
        Assert.Throws<DirectoryNotFoundException>(() => AtomicRename.Replace(At("new"), At("none/target")));
        Assert.Throws<FileNotFoundException>(() => AtomicRename.Replace(At("missing"), At("new")));
        Assert.Equal("file:new", Content("new"));
        Assert.Equal(["new"], Directory.GetFileSystemEntries(root.Path).Select(Path.GetFileName));
    }
}
