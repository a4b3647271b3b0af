/*
 * Checks ZipHelper against the command-line zip and unzip tools, so that a fault shared by its own
 * reading and writing cannot hide. Archives made by zip, or held as bytes, go through UnZip and
 * UnZipBytes, and archives made by ZipFile and ZipFileDirectory are read back with unzip. Write
 * and ToolZip prepare the inputs in a temporary folder. xUnit builds a new instance for each test
 * case and disposes it afterwards, so names such as "out" can repeat between tests without
 * clashing.
 */
using System.Text;
using Engine.Testing;
using ICSharpCode.SharpZipLib.Zip;
using Xunit;

namespace Client.Tests.update;

public class ZipHelperTests : IDisposable
{
    readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Creates the parent folders first, because File.WriteAllText fails when the folder is
    /// missing, and returns the full path.
    /// </summary>
    string Write(string relative, string text)
    {
        var path = dir[relative];
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>An archive of the given files made by the zip tool, with a password when given.</summary>
    string ToolZip(string name, string? password, params string[] files)
    {
        // The sources get a folder named after the archive, "src-a.zip" for "a.zip", so the
        // archive lies outside the files it packs and two archives in one test do not mix.
        var source = dir["src-" + name];
        foreach (var f in files) Write("src-" + name + "/" + f, "content of " + f);
        var archive = dir[name];
        var args = new List<string> { "-q", "-r" };
        if (password != null) args.AddRange(["-P", password]);
        args.Add(archive);
        args.AddRange(files);
        // Runs with the source folder as working directory, so entries carry the relative names,
        // such as "deep/two.txt".
        ExternalTool.Run("zip", source, [.. args]);
        return archive;
    }

    // archives of the zip tool extract, with and without a password
    [Theory]
    [InlineData(null)]
    [InlineData("s3cret")]
    public void ArchivesOfTheToolExtract(string? password)
    {
        var archive = ToolZip("a.zip", password, "one.txt", "deep/two.txt");
        var progress = new List<(int, int)>();
        ZipHelper.UnZip(archive, dir["out"], password, true, (done, total) => progress.Add((done, total)));
        Assert.Equal("content of one.txt", File.ReadAllText(dir["out/one.txt"]));
        Assert.Equal("content of deep/two.txt", File.ReadAllText(dir["out/deep/two.txt"]));
        // the folder it was unpacked in first is gone
        Assert.Equal(["deep", "one.txt"], Directory.GetFileSystemEntries(dir["out"]).Select(Path.GetFileName).Order());
        // The last call's done count equals the number of calls, and so does the total in each
        // call: n entries give (1, n) up to (n, n). An empty list fails here too, as it has no
        // last element.
        Assert.Equal(progress.Count, progress[^1].Item1);
        Assert.All(progress, p => Assert.Equal(progress.Count, p.Item2));

        // The byte form unpacks into a folder of its own, so files left by the first call cannot
        // satisfy the check.
        ZipHelper.UnZipBytes(File.ReadAllBytes(archive), dir["out2"], password, true);
        Assert.Equal("content of deep/two.txt", File.ReadAllText(dir["out2/deep/two.txt"]));
    }

    /// <summary>
    /// A wrong password and a missing one both raise. ThrowsAny also accepts derived exceptions, so
    /// the test does not fix the type.
    /// </summary>
    [Fact]
    public void AWrongPasswordRaises()
    {
        var archive = ToolZip("p.zip", "right", "one.txt");
        Assert.ThrowsAny<Exception>(() => ZipHelper.UnZip(archive, dir["out"], "wrong", true, null));
        Assert.ThrowsAny<Exception>(() => ZipHelper.UnZipBytes(File.ReadAllBytes(archive), dir["out"], null, true));
    }

    // a file that exists is kept when overwriting is off, and its entry is not reported
    [Fact]
    public void AnExistingFileIsKeptAndPassedOver()
    {
        var archive = ToolZip("three.zip", null, "1.txt", "2.txt", "3.txt");
        Write("out/2.txt", "mine");
        var progress = new List<(int, int)>();
        ZipHelper.UnZip(archive, dir["out"], null, false, (done, total) => progress.Add((done, total)));
        // The first number is the entry's position in the archive, not a count of files written:
        // skipping 2.txt leaves a gap, and the last call still reaches 3 of 3.
        Assert.Equal([(1, 3), (3, 3)], progress);
        Assert.Equal("mine", File.ReadAllText(dir["out/2.txt"]));
        Assert.Equal("content of 3.txt", File.ReadAllText(dir["out/3.txt"]));
    }

    /// <summary>
    /// Without -r, zip stores just the entry for the folder itself. That entry counts as progress,
    /// and an empty password works on an archive that has none.
    /// </summary>
    [Fact]
    public void ADirectoryEntryCreatesTheDirectory()
    {
        Directory.CreateDirectory(dir["src/data"]);
        ExternalTool.Run("zip", dir["src"], "-q", dir["d.zip"], "data");
        var progress = new List<(int, int)>();
        ZipHelper.UnZip(dir["d.zip"], dir["out"], "", true, (done, total) => progress.Add((done, total)));
        Assert.True(Directory.Exists(dir["out/data"]));
        Assert.Equal([(1, 1)], progress);
    }

    // what we write is read by unzip, at every level
    [Theory]
    [InlineData(0)]
    [InlineData(9)]
    public void OurArchivesAreReadByTheTool(int level)
    {
        // 45,000 repetitive bytes, all ASCII, so decoding the tool's output as ASCII loses
        // nothing.
        var text = string.Concat(Enumerable.Repeat("tarnveil ", 5000));
        var file = Write("in/big.txt", text);
        ZipHelper.ZipFile(file, "inner/name.txt", dir["one.zip"], level);
        Assert.Equal(text, Encoding.ASCII.GetString(ExternalTool.Run("unzip", null, "-p", dir["one.zip"], "inner/name.txt")));

        // Without an entry name the file's own name is used, so the entry is "big.txt" and not
        // "in/big.txt".
        ZipHelper.ZipFile(file, dir["own.zip"]);
        Assert.Equal(text, Encoding.ASCII.GetString(ExternalTool.Run("unzip", null, "-p", dir["own.zip"], "big.txt")));
    }

    // a directory tree gives one entry per file, none for the folders
    [Fact]
    public void ADirectoryTreeGivesItsFilesOnly()
    {
        Write("tree/a.txt", "a");
        Write("tree/sub/b.txt", "b");
        // An empty folder would show up in the listing as an entry of its own if folders were
        // stored.
        Directory.CreateDirectory(dir["tree/empty"]);
        ZipHelper.ZipFileDirectory(dir["tree"], dir["tree.zip"]);
        var names = Encoding.ASCII.GetString(ExternalTool.Run("unzip", null, "-Z1", dir["tree.zip"])).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Sorted, because the order in which the tree is walked is not part of the rule.
        Assert.Equal(["a.txt", "sub/b.txt"], names.Order());
        ExternalTool.Run("unzip", null, "-tq", dir["tree.zip"]);
    }

    // "pet data" as one.txt, made by zip -P right, whose one-byte password check happens to pass for "wrong" too
    const string PasswordCheckPassesForWrong =
        "UEsDBAoACQAAAKqCm10XYTnNFAAAAAgAAAAHAAAAb25lLnR4dOeTXG/wf6Lcew+RYR08LuslZH/ZUEsHCBdhOc0UAAAACAAAAFBLAQIe" +
        "AwoACQAAAKqCm10XYTnNFAAAAAgAAAAHAAAAAAAAAAEAAACkgQAAAABvbmUudHh0UEsFBgAAAAABAAEANQAAAEkAAAAAAA==";

    // bytes that do not match their entry's checksum raise: a wrong password that passes the archive's own check, a damaged entry
    [Fact]
    public void BytesThatFailTheirChecksumRaise()
    {
        var lucky = Convert.FromBase64String(PasswordCheckPassesForWrong);
        File.WriteAllBytes(dir["lucky.zip"], lucky);
        // Extracting with the right password first shows that the archive is sound, so the
        // failures below come from the password alone.
        ZipHelper.UnZip(dir["lucky.zip"], dir["right"], "right", true, null);
        Assert.Equal("pet data", File.ReadAllText(dir["right/one.txt"]));

        // Assert.Throws wants exactly ZipException, not a derived type.
        Assert.Throws<ZipException>(() => ZipHelper.UnZip(dir["lucky.zip"], dir["wrong"], "wrong", true, null));
        Assert.Throws<ZipException>(() => ZipHelper.UnZipBytes(lucky, dir["wrong"], "wrong", true));
        Assert.Throws<ZipException>(() => ZipHelper.UnZipBytes(CompressManagerTests.DamagedZip(dir["work"]), dir["damaged"], null, true));
    }

    /// <summary>
    /// Both overloads raise before creating the archive, and the message names the missing path.
    /// The file check comes last to cover both calls.
    /// </summary>
    [Fact]
    public void ZippingAMissingFileRaisesAndWritesNoArchive()
    {
        var e = Assert.Throws<FileNotFoundException>(() => ZipHelper.ZipFile(dir["missing.txt"], dir["m.zip"]));
        Assert.Equal("file not exist: " + dir["missing.txt"], e.Message);
        Assert.Throws<FileNotFoundException>(() => ZipHelper.ZipFile(dir["missing.txt"], "x", dir["m.zip"], 5));
        Assert.False(File.Exists(dir["m.zip"]));
    }

    // an entry that is absolute or climbs out of the folder raises before anything of the archive is written
    [Theory]
    [MemberData(nameof(CompressManagerTests.HostileNames), MemberType = typeof(CompressManagerTests))]
    public void AHostileArchiveIsRefusedBeforeAnythingIsWritten(string hostileName)
    {
        var bytes = CompressManagerTests.HostileZip(hostileName);
        File.WriteAllBytes(dir["hostile.zip"], bytes);
        // The target sits one level down in "box", so an entry that climbs a single level would
        // land where the listing of "box" shows it.
        Directory.CreateDirectory(dir["box/out"]);

        Assert.Throws<InvalidDataException>(() => ZipHelper.UnZip(dir["hostile.zip"], dir["box/out"], null, true, null));
        Assert.Throws<InvalidDataException>(() => ZipHelper.UnZipBytes(bytes, dir["box/out"], null, true));
        Assert.Empty(Directory.GetFileSystemEntries(dir["box/out"]));
        Assert.Equal([dir["box/out"]], Directory.GetFileSystemEntries(dir["box"]));
        // This path is outside "box", so the two listings above could not reveal a file written
        // there.
        Assert.False(File.Exists("/tmp/tarnveil-hostile-x.txt"));
    }
}
