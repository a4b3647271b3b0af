/*
 * Checks CommonUtil's file helpers (copy, move, read, write, delete, list, JSON) against real
 * files on disk. xunit builds a new instance for each test case, so every case, including each row
 * of a theory, starts with its own temporary folder that Dispose gives back afterwards. Tests lay
 * out their input through Write, call a helper, then look at the disk with the plain System.IO
 * calls as well as at the returned value. Several list a whole folder at the end, so that a
 * leftover temporary file makes them fail.
 */
using Engine.Testing;
using Xunit;

namespace Client.Tests.foundation;

public class CommonUtilFileTests : IDisposable
{
    readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Creates the parent folders first, since File.WriteAllText throws when they are missing, and
    /// overwrites a file already there. The returned path is the one to hand to the helper under
    /// test.
    /// </summary>
    string Write(string relative, string text)
    {
        var path = dir[relative];
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    // a copy onto itself must keep the only copy of the file
    [Fact]
    public void CopyOntoItselfSucceedsAndKeepsTheFile()
    {
        var file = Write("a.txt", "keep");
        Assert.True(CommonUtil.Copy(file, file));
        // The detour through sub, a folder this test never creates, is a second spelling of the
        // same file, so comparing the two path texts as they stand would not notice it.
        Assert.True(CommonUtil.Copy(file, dir["sub/../a.txt"]));
        Assert.Equal("keep", File.ReadAllText(file));
    }

    [Fact]
    public void CopyCreatesAMissingTargetFolderAndOverwrites()
    {
        var src = Write("a.txt", "new");
        // The target starts with other text, so reading "new" back proves the overwrite; the
        // second copy below needs two missing folder levels.
        var target = Write("old/b.txt", "old");
        Assert.True(CommonUtil.Copy(src, target));
        Assert.Equal("new", File.ReadAllText(target));
        Assert.True(CommonUtil.Copy(src, dir["x/y/c.txt"]));
        Assert.Equal("new", File.ReadAllText(dir["x/y/c.txt"]));
    }

    [Fact]
    public void CopyOfAMissingFileFailsAndLeavesNoTarget()
    {
        Assert.False(CommonUtil.Copy(dir["missing.txt"], dir["out/b.txt"]));
        // Only the file's absence is required; whether the out folder gets created is left open.
        Assert.False(File.Exists(dir["out/b.txt"]));
    }

    // a copy that cannot be made leaves the file it would have replaced as it was, and nothing beside it
    [Fact]
    public void AFailedCopyKeepsTheOldTarget()
    {
        var target = Write("t/b.txt", "old");
        Directory.CreateDirectory(dir["t/folder"]); // a folder is no file to copy
        Assert.False(CommonUtil.Copy(dir["t/folder"], target));
        Assert.Equal("old", File.ReadAllText(target));
        // The listing holds files and folders alike, so a partly written copy would show as a
        // third name. It is sorted because the file system promises no order.
        Assert.Equal(["b.txt", "folder"], Directory.GetFileSystemEntries(dir["t"]).Select(Path.GetFileName).Order());
    }

    /// <summary>
    /// A move that cleared its destination first would delete its own source here, hence the
    /// content check after both spellings.
    /// </summary>
    [Fact]
    public void MoveOntoItselfChangesNothing()
    {
        var file = Write("a.txt", "same");
        Assert.True(CommonUtil.Move(file, file));
        Assert.True(CommonUtil.Move(file, dir["sub/../a.txt"]));
        Assert.Equal("same", File.ReadAllText(file));
    }

    // the destination may only be removed once there is something to put in its place
    [Fact]
    public void MoveOfAMissingSourceFailsAndLeavesTheDestination()
    {
        var dest = Write("dest.txt", "precious");
        Assert.False(CommonUtil.Move(dir["missing.txt"], dest));
        Assert.Equal("precious", File.ReadAllText(dest));
    }

    [Fact]
    public void MoveReplacesTheDestinationAndCreatesMissingFolders()
    {
        var src = Write("a.txt", "a");
        var dest = Write("b.txt", "b");
        Assert.True(CommonUtil.Move(src, dest));
        Assert.False(File.Exists(src));
        Assert.Equal("a", File.ReadAllText(dest));

        // The file now at b.txt moves on, so neither a.txt nor b.txt is left for the listing of
        // the root further down.
        Assert.True(CommonUtil.Move(dest, dir["deep/er/c.txt"]));
        Assert.Equal("a", File.ReadAllText(dir["deep/er/c.txt"]));

        // A folder move replaces and does not merge: x/1.txt arrives in other while 2.txt, which
        // was there before, disappears.
        Write("tree/x/1.txt", "1");
        Write("other/2.txt", "2");
        Assert.True(CommonUtil.Move(dir["tree"], dir["other"]));
        Assert.Equal("1", File.ReadAllText(dir["other/x/1.txt"]));
        Assert.False(File.Exists(dir["other/2.txt"]));
        // the folder it replaced is gone, not set aside
        Assert.Equal(["deep", "other"], Directory.GetFileSystemEntries(dir.Path).Select(Path.GetFileName).Order());
        Assert.True(CommonUtil.Move(dir["other"], dir["new/parent/tree"]));
        Assert.Equal("1", File.ReadAllText(dir["new/parent/tree/x/1.txt"]));
    }

    // a file on another file system cannot be renamed over the destination; it is copied whole beside it first
    [Fact]
    public void MoveFromAnotherFileSystemReplacesTheDestinationWhole()
    {
        // Where this memory-backed folder does not exist, the test returns early and counts as
        // passed without checking anything.
        if (!Directory.Exists("/dev/shm")) return;
        var src = Path.Combine("/dev/shm", "tarnveil-move-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(src, "from memory");
        try
        {
            var dest = Write("disk/dest.txt", "old");
            Assert.True(CommonUtil.Move(src, dest));
            Assert.Equal("from memory", File.ReadAllText(dest));
            Assert.False(File.Exists(src));
            Assert.Equal(["dest.txt"], Directory.GetFileSystemEntries(dir["disk"]).Select(Path.GetFileName));
        }
        finally
        {
            // This file lies outside the temporary folder, so Dispose does not cover it.
            // File.Delete accepts a file that is already gone, which is the case after a
            // successful move.
            File.Delete(src);
        }
    }

    [Fact]
    public void CopyDirectoryCopiesTheWholeTree()
    {
        Write("bundle/a.txt", "a");
        Write("bundle/sub/deeper/b.txt", "b");
        CommonUtil.CopyDirectory(dir["bundle"], dir["copy"]);
        Assert.Equal("a", File.ReadAllText(dir["copy/a.txt"]));
        Assert.Equal("b", File.ReadAllText(dir["copy/sub/deeper/b.txt"]));
    }

    // "bundle_bak" only shares a prefix of text with "bundle"; it is not inside it
    [Fact]
    public void CopyDirectoryComparesWholePathSegments()
    {
        Write("bundle/a.txt", "a");
        CommonUtil.CopyDirectory(dir["bundle"], dir["bundle_bak"]);
        Assert.Equal("a", File.ReadAllText(dir["bundle_bak/a.txt"]));
    }

    [Theory]
    [InlineData("bundle/sub")]
    [InlineData("bundle")]
    [InlineData("BUNDLE/x")]
    public void CopyDirectoryNeverCopiesIntoItself(string target)
    {
        Write("bundle/a.txt", "a");
        CommonUtil.CopyDirectory(dir["bundle"], dir[target]);
        // Folders are listed too, so a nested copy would show up beside a.txt. The BUNDLE/x row
        // points inside bundle only where the file system ignores case.
        Assert.Equal(["a.txt"], Directory.GetFileSystemEntries(dir["bundle"]).Select(Path.GetFileName));
    }

    [Fact]
    public void StringToFileCreatesMissingFoldersAndRoundTripsUtf8()
    {
        var path = dir["a/b/text.txt"];
        Assert.True(CommonUtil.stringToFile(path, "中文 ok"));
        Assert.Equal("中文 ok", CommonUtil.fileToString(path));
        // The first character is E4 B8 AD in UTF-8; finding it at offset 0 also shows that no byte
        // order mark (EF BB BF) was written.
        Assert.Equal([0xE4, 0xB8, 0xAD], CommonUtil.fileToBytes(path)![..3]);
        Assert.Single(Directory.GetFiles(dir["a/b"]));
    }

    [Fact]
    public void BytesToFileDoesNotCreateFolders()
    {
        // Unlike stringToFile, this helper answers false when the parent folder is missing.
        Assert.False(CommonUtil.bytesToFile(dir["none/b.bin"], [1, 2]));
        Assert.False(Directory.Exists(dir["none"]));
        Assert.True(CommonUtil.bytesToFile(dir["b.bin"], [1, 2]));
        Assert.Equal([1, 2], CommonUtil.fileToBytes(dir["b.bin"]));
    }

    // a write that cannot land must neither leave a half file nor harm what was there
    [Fact]
    public void AFailedWriteLeavesThePreviousFileWhole()
    {
        var path = Write("cfg/state.json", "last good");
        Directory.CreateDirectory(path + ".tmp"); // the temporary copy cannot be written
        Assert.False(CommonUtil.stringToFile(path, "new"));
        Assert.False(CommonUtil.bytesToFile(path, [1]));
        // No result is checked here, so the failed write must not throw; the unchanged text below
        // shows it had no effect.
        CommonUtil.ObjectToJsonFile(new Record(), path);
        Assert.Equal("last good", File.ReadAllText(path));
        // GetFiles leaves out folders, so the blocking .tmp folder is not counted.
        Assert.Single(Directory.GetFiles(dir["cfg"]));

        Directory.Delete(path + ".tmp");
        // A stale temporary file, unlike a folder of that name, must not block the write, and it
        // is gone afterwards.
        File.WriteAllText(path + ".tmp", "stranded by a crash");
        Assert.True(CommonUtil.stringToFile(path, "new"));
        Assert.Equal("new", File.ReadAllText(path));
        Assert.Single(Directory.GetFiles(dir["cfg"]));
    }

    [Fact]
    public void AWriteOntoAFolderFailsAndLeavesNoFile()
    {
        Directory.CreateDirectory(dir["taken"]);
        Assert.False(CommonUtil.stringToFile(dir["taken"], "x"));
        Assert.True(Directory.Exists(dir["taken"]));
        Assert.Equal([dir["taken"]], Directory.GetFileSystemEntries(dir.Path));
    }

    [Fact]
    public void ReadersAndQueriesAnswerMissingFilesWithValues()
    {
        Assert.Null(CommonUtil.fileToString(dir["none.txt"]));
        Assert.Null(CommonUtil.fileToBytes(dir["none.txt"]));
        Assert.Equal(0, CommonUtil.GetFileSize(dir["none.txt"]));
        Assert.Null(CommonUtil.GetFiles(dir["none"], "*", SearchOption.AllDirectories));
        Assert.False(CommonUtil.Exists(dir["none.txt"]));
        // There is nothing to assert: the test fails if deleting a missing path throws.
        CommonUtil.Delete(dir["none.txt"]);
    }

    [Fact]
    public void GetFilesHonoursPatternAndDepth()
    {
        Write("a.txt", "");
        Write("b.bin", "");
        Write("sub/c.txt", "12345");
        // The pattern drops b.bin and the depth drops sub/c.txt.
        Assert.Equal(["a.txt"], CommonUtil.GetFiles(dir.Path, "*.txt", SearchOption.TopDirectoryOnly)!.Select(Path.GetFileName));
        Assert.Equal(["a.txt", "c.txt"],
            CommonUtil.GetFiles(dir.Path, "*.txt", SearchOption.AllDirectories)!.Select(Path.GetFileName).Order());
        Assert.Equal(5, CommonUtil.GetFileSize(dir["sub/c.txt"]));
    }

    [Fact]
    public void DeleteRemovesFilesAndWholeFolders()
    {
        Write("tree/a/b.txt", "");
        var file = Write("c.txt", "");
        CommonUtil.Delete(dir["tree"]);
        CommonUtil.Delete(file);
        Assert.False(CommonUtil.Exists(dir["tree"]));
        Assert.False(CommonUtil.Exists(file));
        CommonUtil.CreateDir(dir["x/y/z"]);
        Assert.True(CommonUtil.Exists(dir["x/y/z"]));
    }

    /// <summary>
    /// The suffix goes before the last dot only, so file.tar.gz becomes file.tar_bak.gz; a name
    /// without a dot gets it at the end.
    /// </summary>
    [Theory]
    [InlineData("/a/b/file.txt", "_1", "/a/b/file_1.txt")]
    [InlineData("file.txt", "_1", "file_1.txt")]
    [InlineData("dir/name", "-x", "dir/name-x")]
    [InlineData("/file.tar.gz", "_bak", "/file.tar_bak.gz")]
    public void AddSuffixToFileNameGoesBeforeTheExtension(string path, string suffix, string expected) =>
        Assert.Equal(expected, CommonUtil.addSuffixToFileName(path, suffix));

    [Fact]
    public void StreamToStringReadsToTheEndAndLeavesTheStreamOpen()
    {
        using var stream = new MemoryStream("héllo\nworld"u8.ToArray());
        Assert.Equal("héllo\nworld", CommonUtil.StreamToString(stream));
        // A StreamReader closes its stream by default when disposed, and a closed MemoryStream
        // answers false here.
        Assert.True(stream.CanRead);
    }

    /// <summary>
    /// The initial values differ from null and 0, so a field absent from the JSON can be told from
    /// one that was reset.
    /// </summary>
    sealed class Record
    {
        public string name = "default";
        public int level = 7;
        public List<int> items = [];
    }

    [Fact]
    public void JsonFilesRoundTripWithTwoSpaceIndentAndKeepDefaults()
    {
        var path = dir["j/r.json"];
        CommonUtil.ObjectToJsonFile(new Record { name = "a", level = 3, items = [1] }, path);
        var text = File.ReadAllText(path);
        // Line endings are normalised so that the indent check holds on every platform.
        Assert.Contains("\n  \"name\": \"a\"", text.ReplaceLineEndings("\n"));
        var back = CommonUtil.ObjectFromJsonFile<Record>(path)!;
        Assert.Equal(("a", 3, 1), (back.name, back.level, back.items.Single()));

        File.WriteAllText(path, "{\"level\": 9}");
        var partial = CommonUtil.ObjectFromJsonFile<Record>(path)!;
        Assert.Equal(("default", 9), (partial.name, partial.level));

        CommonUtil.ObjectToJsonFile<Record>(null, dir["null.json"]);
        Assert.False(File.Exists(dir["null.json"]));
    }

    /// <summary>
    /// The first text is broken syntax; the second is valid JSON whose string does not fit the int
    /// field.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"level\": \"high\"}")]
    public void JsonFilesThatDoNotParseGiveNull(string text)
    {
        Assert.Null(CommonUtil.ObjectFromJsonFile<Record>(Write("bad.json", text)));
        Assert.Null(CommonUtil.ObjectFromJsonFile<Record>(dir["none.json"]));
    }

    // a type name inside the document never chooses what gets created
    [Fact]
    public void JsonTypeNamesInTheDocumentAreIgnored()
    {
        var path = Write("typed.json", "{\"$type\": \"System.IO.FileInfo, System.IO.FileSystem\", \"level\": 1}");
        // Reading 1 and not the initial 7 shows that the rest of the document was still applied to
        // a Record.
        Assert.Equal(1, CommonUtil.ObjectFromJsonFile<Record>(path)!.level);
    }
}
