using Client.Tests.resources;
using Engine;
using Xunit;

namespace Client.Tests.update;

public class BundleVersionManagerTests
{
    static BundleVersionManager Versions => BundleVersionManager.instance;

    static string Cached(string fileName) => Path.Combine(BundleVersionManager.bundlePath, fileName);

    static BundleVersionConfig Config(int version, string md5) => new() { version = version, md5 = md5 };

    static string Hash(char c) => new(c, 32);

    /// <summary>Builds the content again with a changed greeting, as a server would serve it, into a folder of the run.</summary>
    static BundleVersionConfig Serve(BundleWorld world, int version, string folder)
    {
        world.Source("Assets/Res/common/greeting.txt", "hello from version " + version);
        var server = Path.Combine(world.Run.RootPath, folder);
        return world.Build(version, serverPath: server, outputPath: Path.Combine(world.Run.RootPath, folder + "-package")).Config;
    }

    // must: at start-up the shipped configuration wins over a downloaded one that misses essential bundles (whose
    // file is then deleted) or is older; an equal or newer complete download stays; on Android and elsewhere
    [Theory]
    [InlineData(RuntimePlatform.Android, 12, false, "shipped", false)]
    [InlineData(RuntimePlatform.LinuxPlayer, 12, false, "shipped", false)]
    [InlineData(RuntimePlatform.Android, 11, true, "shipped", true)]
    [InlineData(RuntimePlatform.Android, 12, true, "downloaded", true)]
    [InlineData(RuntimePlatform.LinuxPlayer, 13, true, "downloaded", true)]
    public void TheStartUpChoosesTheConfiguration(RuntimePlatform platform, int downloadedVersion, bool complete,
        string expected, bool downloadedFileStays)
    {
        using var world = new BundleWorld(platform);
        var shipped = world.Build(12).Config;
        var downloaded = Serve(world, downloadedVersion, "server");
        var server = Path.Combine(world.Run.RootPath, "server");
        File.Copy(Path.Combine(server, BundleVersionManager.configName), Cached(BundleVersionManager.configName));
        if (complete) File.Copy(Path.Combine(server, downloaded.bundles["common"].GetHashName()), Cached(downloaded.bundles["common"].GetHashName()));

        world.InitVersions();
        var current = Versions.GetBundleVersionConfig()!;
        Assert.Equal(expected == "shipped" ? shipped.md5 : downloaded.md5, current.md5);
        Assert.Equal(expected == "shipped" ? 12 : downloadedVersion, Versions.GetVersion());
        Assert.Equal(downloadedFileStays, File.Exists(Cached(BundleVersionManager.configName)));
        Assert.NotNull(Versions.localBundleConfig);
        Assert.Equal(5, Versions.localBundleConfig!.Count);
    }

    // must: without any configuration the manager answers null and 0; without the shipped record nothing counts as
    // essential
    [Fact]
    public void WithoutConfigurationsEverythingIsEmpty()
    {
        using var world = new BundleWorld();
        world.InitVersions();
        Assert.Null(Versions.GetBundleVersionConfig());
        Assert.Null(Versions.GetBundleConfigMd5());
        Assert.Equal(0, Versions.GetVersion());
        Assert.Equal(0, Versions.GetMinAppVersion());
        Assert.Null(Versions.GetBundleFilePath("common"));
        Assert.Null(Versions.localBundleConfig);
        Assert.Contains(world.Run.LogsOf(LogType.Error), l => l.Message.StartsWith("load config failed: "));

        var config = world.Build().Config;
        Assert.Equal(0u, Versions.GetTotalNeedDownloadSize(config, onlyEssential: true));
        Assert.Equal(config.size, Versions.GetTotalNeedDownloadSize(config));
    }

    // must: a downloaded file counts only at the listed hash and exact length; otherwise the shipped file of the same
    // hash serves, and without one the bundle is missing
    [Fact]
    public void ABundleExistsByNameHashAndExactLength()
    {
        using var world = new BundleWorld();
        var shipped = world.Build().Config;
        world.InitVersions();
        var common = shipped.bundles["common"];
        var shippedFile = Path.Combine(world.ShippedPath, common.GetHashName());
        File.WriteAllBytes(Cached(common.GetHashName()), File.ReadAllBytes(shippedFile)[..^1]);
        Versions.ResetDownloadedBundleHashMap();

        Assert.True(Versions.isBundleExist(common, out var local));
        Assert.NotNull(local);
        Assert.Equal(Application.dataPath + "!assets/" + common.GetHashName(), Versions.GetBundleFilePath("common"));
        Assert.NotNull(AssetBundle.LoadFromFile(Versions.GetBundleFilePath("common")!));

        File.Copy(shippedFile, Cached(common.GetHashName()), overwrite: true);
        Versions.ResetDownloadedBundleHashMap();
        Assert.True(Versions.isBundleExist(common, out local));
        Assert.Null(local);
        Assert.Equal(BundleVersionManager.bundlePath + "/" + common.GetHashName(), Versions.GetBundleFilePath("common"));

        var newer = new BundleInfo { name = "common", hash = Hash('e'), size = 3 };
        File.WriteAllText(Cached(newer.GetHashName()), "ab");
        Versions.ResetDownloadedBundleHashMap();
        Versions.bundleVersionConfig!.bundles["common"] = newer;
        Assert.False(Versions.isBundleExist(newer, out local));
        Assert.Null(Versions.GetBundleFilePath("common"));
        Assert.Null(Versions.GetBundleFilePath("not listed"));
        Assert.Equal(3u, Versions.GetTotalNeedDownloadSize(Versions.bundleVersionConfig));
    }

    // must: names and hashes that could not be safe file names are treated as missing and never become paths
    [Theory]
    [InlineData("../escape", "eeeeeeeeeeeeeeeeeeeeeeeeeeeeeeee")]
    [InlineData("sub/dir", "eeeeeeeeeeeeeeeeeeeeeeeeeeeeeeee")]
    [InlineData("..", "eeeeeeeeeeeeeeeeeeeeeeeeeeeeeeee")]
    [InlineData("common", "../../eeeeeeeeeeeeeeeeeeeeeeeeeee")]
    [InlineData("common", "EEEEEEEEEEEEEEEEEEEEEEEEEEEEEEEE")]
    [InlineData("common", "1111")]
    public void UnsafeEntriesAreMissing(string name, string hash)
    {
        using var world = new BundleWorld();
        world.Build();
        world.InitVersions();
        var bad = new BundleInfo { name = name, hash = hash, size = 7 };
        Versions.localBundleConfig![name] = new LocalBundleInfo { name = name, hash = hash, local_type = LocalType.essential };
        Versions.bundleVersionConfig!.bundles[name] = bad;
        Assert.False(Versions.isBundleExist(bad, out _));
        Assert.Null(Versions.GetBundleFilePath(name));
        Assert.Null(bad.GetDownloadPath());
        Assert.Null(Versions.localBundleConfig[name].GetLocalBundlePath());
        Assert.Equal(7u, Versions.GetTotalNeedDownloadSize(Versions.bundleVersionConfig, onlyEssential: true));
        Assert.Null(BundleDownloadUrl.For(bad, "http://cdn.test/res/"));
        // asked about six times, refused in one line
        Assert.Single(world.Run.LogsOf(LogType.Error), l => l.Message == "bundle entry refused, bad name or hash: " + name + "_" + hash);
    }

    // must: what is still to fetch is summed without wrapping: two missing bundles of 2 GiB each are more than
    // anything 32 bits hold, never 0, and a download that misses them is never taken as complete at start-up
    [Theory]
    [InlineData(1u, 2u, 3u)]
    [InlineData(2_147_483_648u, 2_147_483_648u, uint.MaxValue)]
    [InlineData(uint.MaxValue, 1u, uint.MaxValue)]
    public void TotalsSaturateInsteadOfWrapping(uint first, uint second, uint expected)
    {
        using var world = new BundleWorld(withDefaultSource: false);
        var config = Config(5, "big");
        config.bundles["a"] = new BundleInfo { name = "a", hash = Hash('a'), size = first };
        config.bundles["b"] = new BundleInfo { name = "b", hash = Hash('b'), size = second };
        Assert.Equal(expected, Versions.GetTotalNeedDownloadSize(config));
    }

    public static TheoryData<BundleVersionConfig?, string> LatestCases => new()
    {
        { null, "current" },
        { Config(12, "aaa"), "current" },
        { Config(12, "bbb"), "reply" },
        { Config(11, "bbb"), "current" },
        { Config(13, "aaa"), "reply" },
    };

    // must: the newer configuration wins; the same content gives the current object itself
    [Theory]
    [MemberData(nameof(LatestCases))]
    public void TheLatestConfigurationWins(BundleVersionConfig? reply, string expected)
    {
        using var world = new BundleWorld(withDefaultSource: false);
        Assert.Same(reply, Versions.GetLatestConfig(reply));
        var current = Config(12, "aaa");
        Versions.bundleVersionConfig = current;
        Assert.Same(expected == "current" ? current : reply, Versions.GetLatestConfig(reply));
    }

    // must: adopting an older configuration leaves the current one and its file alone; a newer one is written
    // whole; a failed write keeps the installed configuration in memory and on disk
    [Fact]
    public void AdoptingAConfigurationWritesItWhole()
    {
        using var world = new BundleWorld(withDefaultSource: false);
        var file = Cached(BundleVersionManager.configName);
        var current = Config(12, "aaa");
        Versions.bundleVersionConfig = current;
        Versions.SetBundleVersionConfig(Config(11, "bbb"));
        Assert.Same(current, Versions.bundleVersionConfig);
        Assert.False(File.Exists(file));

        var newer = Config(13, "ccc");
        Versions.SetBundleVersionConfig(newer);
        Assert.Same(newer, Versions.bundleVersionConfig);
        Assert.Equal(13, CommonUtil.ObjectFromJsonFile<BundleVersionConfig>(file)!.version);

        // a folder where the temporary file must go makes the write fail before the rename
        Directory.CreateDirectory(file + ".tmp");
        Versions.SetBundleVersionConfig(Config(14, "ddd"));
        Assert.Same(newer, Versions.bundleVersionConfig);
        Assert.Equal(13, CommonUtil.ObjectFromJsonFile<BundleVersionConfig>(file)!.version);
        Assert.Contains(world.Run.LogsOf(LogType.Error), l => l.Message.Contains("version config not written"));
    }

    // must: the rescan skips files with an extension and deletes those without "_" or starting with it (one ending in
    // "_" is kept with an empty hash) and the set-aside ".old_downloaded_file_" copies; old hashes of a listed bundle
    // and every file of an unlisted one are deleted, shipped files never
    [Fact]
    public void TheRescanAndTheDeletionOfOldBundles()
    {
        using var world = new BundleWorld(withDefaultSource: false);
        var setAside = "abc_" + Hash('2') + ".old_downloaded_file_0+99";
        foreach (var f in new[] { "abc_" + Hash('1'), "abc_" + Hash('2'), "gone_" + Hash('3'), "noseparator", "_" + Hash('4'), "tail_", "notes.txt", setAside })
            File.WriteAllText(Cached(f), f);
        Versions.ResetDownloadedBundleHashMap();
        Assert.False(File.Exists(Cached("noseparator")));
        Assert.False(File.Exists(Cached("_" + Hash('4'))));
        Assert.False(File.Exists(Cached(setAside)));
        Assert.True(File.Exists(Cached("notes.txt")));
        Assert.Equal(["abc", "gone", "tail"], Versions.downloadedBundleHashMap.Keys.Order());
        Assert.Equal((uint)"tail_".Length, Versions.downloadedBundleHashMap["tail"][""]);

        var config = Config(1, "x");
        config.bundles["abc"] = new BundleInfo { name = "abc", hash = Hash('2') };
        Versions.bundleVersionConfig = config;
        Versions.DelOldBundles();
        Assert.False(File.Exists(Cached("abc_" + Hash('1'))));
        Assert.True(File.Exists(Cached("abc_" + Hash('2'))));
        Assert.False(File.Exists(Cached("gone_" + Hash('3'))));
        Assert.False(File.Exists(Cached("tail_")));
        Assert.Equal([Hash('2')], Versions.downloadedBundleHashMap["abc"].Keys);
        Assert.False(Versions.downloadedBundleHashMap.ContainsKey("gone"));
    }

    // must: a bundle's address is the first server address, then the platform and build flavour folders, the file
    // name and the hash and size as query values; a name or hash that could not be a file name gives none
    [Theory]
    [InlineData(RuntimePlatform.Android, "beta", "common", "http://cdn.test/res/android/beta/common_0123456789abcdef0123456789abcdef?hash=0123456789abcdef0123456789abcdef&size=4000000000")]
    [InlineData(RuntimePlatform.IPhonePlayer, "release", "common", "http://cdn.test/res/ios/release/common_0123456789abcdef0123456789abcdef?hash=0123456789abcdef0123456789abcdef&size=4000000000")]
    [InlineData(RuntimePlatform.LinuxPlayer, "dev", "common", "http://cdn.test/res/android/dev/common_0123456789abcdef0123456789abcdef?hash=0123456789abcdef0123456789abcdef&size=4000000000")]
    [InlineData(RuntimePlatform.Android, "dev", "../common", null)]
    public void TheDownloadAddressOfABundle(RuntimePlatform platform, string flavour, string name, string? expected)
    {
        using var world = new BundleWorld(platform, withDefaultSource: false);
        world.Run.WriteContent("Resources/version.json", "{\"compile_type\": \"" + flavour + "\"}");
        var info = new BundleInfo { name = name, hash = "0123456789abcdef0123456789abcdef", size = 4_000_000_000 };
        Assert.Equal(expected, BundleDownloadUrl.For(info, "http://cdn.test/res/"));
    }

    // must: on the Android player the unessential shipped bundles missing from the cache are counted; elsewhere none
    [Theory]
    [InlineData(RuntimePlatform.Android, true)]
    [InlineData(RuntimePlatform.LinuxPlayer, false)]
    public void DecompressSizeCountsUnessentialBundlesOnAndroid(RuntimePlatform platform, bool counted)
    {
        using var world = new BundleWorld(platform);
        var config = world.Build().Config;
        world.InitVersions();
        Assert.Equal(counted ? config.bundles["scenes"].size : 0u, Versions.GetTotalNeedDecompressSize(config));
        Assert.Equal(0u, Versions.GetTotalNeedDownloadSize(config));
    }
}
