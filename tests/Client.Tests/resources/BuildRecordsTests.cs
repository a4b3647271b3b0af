/*
 * Checks that bundle rules, sprite-sheet tables and the earlier scheme's tables survive their
 * binary forms, and that lookups over them find the right bundle, sheet or file. Layout and Sheets
 * build a fresh fixture on each call, so a test may change its copy without touching another.
 * Their awkward entries (a shared directory, an entry without directories, references that loop)
 * are what the assertions lean on, so changing a fixture means rechecking the tests that call it.
 * Logged errors are read through a HeadlessRun, and file listing works on a TempFolder.
 */
using Engine;
using Engine.Testing;
using Xunit;

namespace Client.Tests.resources;

public class BuildRecordsTests
{
    /// <summary>
    /// The ui and sheets rules both claim Assets/Res/shared to provoke the repeated-directory
    /// error, and empty has no directories. The local group lists itself besides base, so
    /// collecting its bundles must cope with a self-reference.
    /// </summary>
    static BundleConfig Layout(bool withGroups)
    {
        var config = new BundleConfig();
        config.bundles["ui"] = new Bundle { type = BundleType.prefab, dirs = ["Assets/Res/prefab/ui", "Assets/Res/shared"], local_type = LocalType.essential };
        config.bundles["sheets"] = new Bundle { type = BundleType.sprite_sheet, dirs = ["Assets/Res/shared"] };
        config.bundles["empty"] = new Bundle { type = BundleType.code };
        // Without this branch groups is left unset, which the round trip must bring back as null.
        if (withGroups)
            config.groups = new()
            {
                ["local"] = new BundleGroup { groups = ["base", "local"], bundles = ["ui"] },
                ["base"] = new BundleGroup { bundles = ["sheets", "empty"] },
            };
        return config;
    }

    // must: the binary form keeps the rule types by name and their directories, and the groups when there are any;
    // fields outside the binary form read as defaults and counts of 0 as null
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void BundleConfigRoundTrips(bool withGroups)
    {
        var read = BundleConfig.createByBytes(Layout(withGroups).toBytes()!)!;
        Assert.Equal(["ui", "sheets", "empty"], read.bundles.Keys);
        Assert.Equal(BundleType.sprite_sheet, read.getBundle("sheets")!.type);
        Assert.Equal(["Assets/Res/prefab/ui", "Assets/Res/shared"], read.getBundle("ui")!.dirs!);
        // Layout sets essential here, so none shows that the field was not carried.
        Assert.Equal(LocalType.none, read.getBundle("ui")!.local_type);
        Assert.Null(read.getBundle("empty")!.dirs);
        Assert.Null(read.getBundle("missing"));
        Assert.Equal(withGroups, read.groups != null);
        if (withGroups)
        {
            Assert.Null(read.getBundleGroup("base")!.groups);
            // The local group gives ui and its base group gives sheets and empty; the
            // self-reference adds nothing and must not recurse forever.
            Assert.Equal(new HashSet<string> { "ui", "sheets", "empty" }, read.getLocalGroupBundles());
        }
        // A null name answers null whether or not the config has groups.
        Assert.Null(read.getBundleGroup(null));
    }

    // must: damaged bytes give null with a logged error; a directory packed by two rules keeps its first bundle
    [Fact]
    public void DamagedBytesAndRepeatedDirectories()
    {
        // Started before the reads so that the errors they log are captured.
        using var run = new HeadlessRun();
        var bytes = Layout(true).toBytes()!;
        Assert.Null(BundleConfig.createByBytes(bytes[..(bytes.Length / 2)]));
        // A complete entry rather than a cut one: its name is bad, and its type name xyz matches
        // no BundleType.
        Assert.Null(BundleConfig.createByBytes([1, 0, 0, 0, 3, (byte)'b', (byte)'a', (byte)'d', 3, (byte)'x', (byte)'y', (byte)'z', 0, 0, 0, 0]));
        // The count is exact: one error for the truncated bytes and one for the unknown type.
        Assert.Equal(2, run.LogsOf(LogType.Error).Count(l => l.Message.StartsWith("BundleConfig.createByBytes")));

        var map = Layout(false).TextAssetToDirBundleMap();
        // ui was added before sheets, so it keeps the shared directory.
        Assert.Equal("ui", map["Assets/Res/shared"]);
        Assert.Contains(run.LogsOf(LogType.Error), l => l.Message == "TextAssetToDirBundleMap: Assets/Res/shared repeated");
    }

    // must: the earlier scheme's tables read from their binary forms; no bytes read as null
    [Fact]
    public void EarlierSchemeTablesRead()
    {
        using var stream = new MemoryStream();
        using (var w = new BinaryWriter(stream, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            // The order of writes is the format: first the bundle names behind their count, then
            // one group holding the byte indexes 0 and 1, then one path with its group number as a
            // short.
            w.Write(2); w.Write("a"); w.Write("b");
            w.Write(1); w.Write(2); w.Write((byte)0); w.Write((byte)1);
            w.Write(1); w.Write("prefab/x"); w.Write((short)0);
        }
        var info = DependienceInfo.CreateByBytes(stream.ToArray())!;
        Assert.Equal(["a", "b"], info.bundles!);
        Assert.Equal([0, 1], info.groups![0].bundleIndexs);
        Assert.Equal(0, info.pathGroupMap["prefab/x"]);
        Assert.Null(DependienceInfo.CreateByBytes([]));
        Assert.Equal(["s1"], SceneBundleInfo.CreateByBytes([1, 0, 0, 0, 2, (byte)'s', (byte)'1'])!.sceneBundle!);
        Assert.Null(SceneBundleInfo.CreateByBytes(null));
    }

    /// <summary>
    /// icons splits into icons_0 and icons_1, and icons_1 points back to icons to close a cycle.
    /// icons is added before bg so that sorting on write shows, and the directory of bg ends in a
    /// slash to exercise path matching.
    /// </summary>
    static SpriteSheetConfig Sheets()
    {
        var config = new SpriteSheetConfig
        {
            ["icons"] = new SpriteSheetInfo { scale = 0.5f, split_alpha_type = SplitAlphaType.SPLIT_TEX, dirs = ["ui/icons"], sub_pack_names = ["icons_0", "icons_1"], max_size = 2048 },
            ["icons_0"] = new SpriteSheetInfo { is_sub_pack = true, dirs = ["ignored"] },
            ["icons_1"] = new SpriteSheetInfo { is_sub_pack = true, sub_pack_names = ["icons"] },
            ["bg"] = new SpriteSheetInfo { dirs = ["ui/bg/"] },
        };
        return config;
    }

    // must: sheets are written in name order; sub-packs carry no directories; fields outside the form are lost
    [Fact]
    public void SpriteSheetConfigRoundTrips()
    {
        var read = SpriteSheetConfig.CreateFromBytes(Sheets().ToBytes());
        Assert.Equal(["bg", "icons", "icons_0", "icons_1"], read.Keys);
        Assert.Equal(0.5f, read["icons"].getScale());
        Assert.Equal(1f, read["bg"].getScale());
        Assert.Equal(SplitAlphaType.SPLIT_TEX, read["icons"].split_alpha_type);
        Assert.Equal(0, read["icons"].max_size);
        // Sheets gave icons_0 the directory "ignored", which writing drops because it is a
        // sub-pack.
        Assert.Null(read["icons_0"].dirs);
        Assert.True(read["icons_0"].isLeaf());
        Assert.False(read["icons_0"].isRoot());
    }

    // must: groups and deletions follow sub-packs (a cycle ends); sub-pack records fill in with null for unknown names
    [Fact]
    public void SheetGroupsFollowSubPacks()
    {
        var config = Sheets();
        config["bg"].sub_pack_names = ["unknown"];
        var group = new HashSet<string>();
        // The walk fills the caller's set: icons leads to icons_0 and icons_1, and the link from
        // icons_1 back to icons adds nothing.
        config.getSpriteSheetGroup("icons", group);
        Assert.Equal(new HashSet<string> { "icons", "icons_0", "icons_1" }, group);
        config.initSubPacks();
        // The record is the config's own instance, not a copy, so a change through either is seen
        // by both.
        Assert.Same(config["icons_0"], config["icons"].sub_pack_infos![0]);
        Assert.Equal([null], config["bg"].sub_pack_infos!);
        config.DeleteSpriteSheet("icons");
        Assert.Equal(["bg"], config.Keys);
    }

    /// <summary>
    /// A directory matches itself, or a path that goes on with a slash or a dot, so ui/iconsmore
    /// finds nothing. With isRoot false, icons, which has sub-packs, is not answered, while bg,
    /// which has none, is found either way.
    /// </summary>
    [Theory]
    [InlineData("ui/icons", true, "icons")]
    [InlineData("ui/icons/a.png", true, "icons")]
    [InlineData("ui/icons.png", true, "icons")]
    [InlineData("ui/iconsmore", true, null)]
    [InlineData("ui/bg/x", true, "bg")]
    [InlineData("ui/icons", false, null)]
    [InlineData("ui/bg/x", false, "bg")]
    public void SheetNamesByPath(string path, bool isRoot, string? expected) =>
        Assert.Equal(expected, Sheets().getSpriteSheetName(path, isRoot));

    // must: sheets are found at, below and above a directory
    [Fact]
    public void SheetNamesAroundADirectory()
    {
        var config = Sheets();
        Assert.Equal(["icons"], config.getSpriteSheetNames("ui/icons"));
        Assert.Equal(["icons", "bg"], config.getSpriteSheetNames("ui"));
        // No sheet lists this deeper directory; icons is found through its parent ui/icons.
        Assert.Equal(["icons"], config.getSpriteSheetNames("ui/icons/deep"));
    }

    // must: files of a sheet are found below its directories or as single files, cut as asked
    [Fact]
    public void SheetFilesAreListed()
    {
        using var folder = new TempFolder();
        foreach (var f in new[] { "ui/icons/a.png", "ui/icons/sub/b.png", "ui/icons/c.jpg", "ui/logo.png" })
        {
            Directory.CreateDirectory(Path.GetDirectoryName(folder[f])!);
            File.WriteAllText(folder[f], "");
        }
        var res = folder.Path;
        // ui/logo is no directory but a file named without its extension, so the listing must try
        // both readings.
        var info = new SpriteSheetInfo { dirs = ["ui/icons", "ui/logo"] };
        Assert.Equal([res + "/ui/icons/a.png", res + "/ui/icons/sub/b.png", res + "/ui/logo.png"], info.getFiles(res, ".png", false));
        // The last argument cuts both the root folder and the extension.
        Assert.Equal(["ui/icons/a", "ui/icons/sub/b", "ui/logo"], info.getFiles(res, ".png", true));
        Assert.True(info.isPng(res));
        // One jpg among the pngs is enough, so a mixed sheet answers true to both questions.
        Assert.True(info.isJpg(res));
        Assert.False(new SpriteSheetInfo { dirs = ["ui/logo"] }.isJpg(res));
    }
}
