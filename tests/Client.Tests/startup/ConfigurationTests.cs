/*
 * Checks how start-up settings are read from JSON documents under Resources (build version,
 * switches, kit ids, web hosts) and how the platform and the cache root follow from the engine's
 * platform. A test writes the documents it needs with WriteContent and only then reads the static
 * classes, because a value read earlier could already be held in memory. The defaults test writes
 * nothing, so it counts on a new HeadlessRun starting those statics afresh. Missing documents and
 * missing keys give defaults or null, while a malformed document must throw.
 */
using Engine;
using Engine.Testing;
using Newtonsoft.Json;
using Xunit;

namespace Client.Tests.startup;

public class ConfigurationTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case gets its own run
    /// and content folder.
    /// </summary>
    readonly HeadlessRun run = new();

    public void Dispose() => run.Dispose();

    [Fact]
    public void WithoutResourcesEverythingHasItsDefault()
    {
        Assert.Equal((CompileType.dev, "1.0.0", 0, 0, 0ul),
            (VersionEx.compile_type, VersionEx.version, VersionEx.version_number, VersionEx.build_number, VersionEx.build_time));
        Assert.True(SwitchConfig.isEnableDownloadDataConfig);
        Assert.True(SwitchConfig.isEnableLoadDataConfig);
        Assert.False(SwitchConfig.isEnableAssetBundle);
        Assert.False(SwitchConfig.isEnableSpriteSheet);
        Assert.True(SwitchConfig.isEnableLoadingGuiLog);
        Assert.True(SwitchConfig.isEnableGuiLog);
        Assert.False(SwitchConfig.isEnableDecompressLocalBundle);
        Assert.False(SwitchConfig.encodeBundleName);
        // Without its document the kit info is null as a whole, so callers must check it before
        // looking anything up.
        Assert.Null(AppInfo.Load());
        // The host table is empty rather than null, which lets GetHost answer null for an unknown
        // name.
        Assert.Empty(WebServerConfig.hosts);
        Assert.Null(WebServerConfig.GetHost("dev"));
    }

    [Fact]
    public void MissingKeysKeepTheirDefaults()
    {
        run.WriteContent("Resources/switch_config.json", "{\"isEnableAssetBundle\": true}");
        // 18446744073709551615 is 2^64 - 1, the largest ulong, so the build time must be read as
        // unsigned: a signed 64-bit number could not hold it.
        run.WriteContent("Resources/version.json", "{\"version_number\": 120, \"build_time\": 18446744073709551615}");
        SwitchConfig.init();
        Assert.True(SwitchConfig.isEnableAssetBundle);
        // Only the key that was written changed; the other switches stand as in the test without
        // resources.
        Assert.Equal((true, true, false, true, true, false, false),
            (SwitchConfig.isEnableDownloadDataConfig, SwitchConfig.isEnableLoadDataConfig, SwitchConfig.isEnableSpriteSheet,
                SwitchConfig.isEnableLoadingGuiLog, SwitchConfig.isEnableGuiLog, SwitchConfig.isEnableDecompressLocalBundle,
                SwitchConfig.encodeBundleName));
        Assert.Equal((CompileType.dev, "1.0.0", 120, ulong.MaxValue),
            (VersionEx.compile_type, VersionEx.version, VersionEx.version_number, VersionEx.build_time));
        // Two reads give one object, so an access does not parse the document into a new one.
        Assert.Same(VersionEx.versionInfo, VersionEx.versionInfo);
    }

    [Theory]
    [InlineData("\"release\"", CompileType.release)]
    [InlineData("2", CompileType.beta)]
    public void TheFlavourIsANumberOrItsName(string value, CompileType expected)
    {
        // The value goes in raw: "release" brings its own quotes and becomes a JSON string, while
        // 2 stays a bare number and is matched by the enum's numeric value.
        run.WriteContent("Resources/version.json", "{\"compile_type\": " + value + "}");
        Assert.Equal(expected, VersionEx.compile_type);
    }

    // only in memory: the resource keeps what the build shipped
    [Fact]
    public void TheGuiLogSwitchesCanBeFlippedInMemory()
    {
        var path = run.WriteContent("Resources/switch_config.json", "{\"isEnableGuiLog\": true}");
        // The setters change what later reads see; the file is read back below to show that
        // nothing was written to it.
        SwitchConfig.isEnableGuiLog = false;
        SwitchConfig.isEnableLoadingGuiLog = false;
        Assert.False(SwitchConfig.isEnableGuiLog);
        Assert.False(SwitchConfig.isEnableLoadingGuiLog);
        Assert.Equal("{\"isEnableGuiLog\": true}", File.ReadAllText(path));
    }

    [Fact]
    public void AMalformedDocumentReachesItsCallersInsteadOfDefaults()
    {
        // This text ends before the value, so it is not JSON at all. The switches below are valid
        // JSON but an array, which cannot fill an object.
        run.WriteContent("Resources/version.json", "{\"version\": ");
        run.WriteContent("Resources/switch_config.json", "[1]");
        Assert.ThrowsAny<JsonException>(() => VersionEx.version);
        // Reading a second property fails too: the first failure must not leave defaults behind
        // that later reads would take for real values.
        Assert.ThrowsAny<JsonException>(() => VersionEx.compile_type);
        Assert.ThrowsAny<JsonException>(SwitchConfig.init);
    }

    // must: plain and odd documents read as the serializer reads them (values, defaults, failures)
    [Theory]
    [InlineData("""{"compile_type": "beta", "version": "2.1.0", "version_number": 120, "build_number": -3, "build_time": 20240101000000}""")]
    [InlineData("""{"compile_type": 3, "version": null, "unknown": [1, {"a": 2}]}""")]
    [InlineData("""{"Version": "2.0", "COMPILE_TYPE": "Alpha"}""")]
    [InlineData("""{"version_number": "120", "build_number": 7.0, "version": 5}""")]
    [InlineData("""{"version_number": 4294967296}""")]
    [InlineData("""{"build_time": -1}""")]
    [InlineData("""{"compile_type": "gamma"}""")]
    [InlineData("""{"version": "1"} {"version": "2"}""")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("{\"version\": \"1\" // a comment\n}")]
    public void DocumentsReadAsTheSerializerReadsThem(string document)
    {
        // Each document goes through both VersionEx and the plain serializer, so the expected
        // result is computed here and not listed with the cases.
        run.WriteContent("Resources/version.json", document);
        VersionInfo? expected;
        try
        {
            // The text "null" deserializes to a null object without failing; the fallback makes
            // that case expect the defaults.
            expected = JsonConvert.DeserializeObject<VersionInfo>(document) ?? new VersionInfo();
        }
        catch (JsonException)
        {
            // Null can only mean a failed parse here, because a null result was already replaced
            // above.
            expected = null;
        }
        if (expected == null)
        {
            // Where the serializer fails the game must fail as well, though any kind of
            // JsonException will do.
            Assert.ThrowsAny<JsonException>(() => VersionEx.versionInfo);
            return;
        }
        var read = VersionEx.versionInfo;
        // Compared value by value, since the two are separate objects.
        Assert.Equal((expected.compile_type, expected.version, expected.version_number, expected.build_number, expected.build_time),
            (read.compile_type, read.version, read.version_number, read.build_number, read.build_time));
    }

    [Fact]
    public void ADocumentNeverChoosesTheTypesItCreates()
    {
        // "$type" is the key by which the serializer can be told to create another class. It must
        // have no effect: the version is still read, and the object is exactly a VersionInfo.
        run.WriteContent("Resources/version.json",
            "{\"$type\": \"System.IO.FileInfo, System.IO.FileSystem\", \"version\": \"3\"}");
        Assert.Equal("3", VersionEx.version);
        Assert.IsType<VersionInfo>(VersionEx.versionInfo);
    }

    [Fact]
    public void KitIdsAreFoundByPlatformAndFlavourNames()
    {
        // Kits are nested by platform name, then by flavour name, and the enum members' names
        // serve as the keys.
        run.WriteContent("Resources/app_info.json", """
            {"gvoice_id": "g", "platform_info": {"android": {"package_name_prefix": "p",
              "third_party_info": {"beta": {"bugly_app_id": "b1", "mipush_app_key": "k"}}}}}
            """);
        var info = AppInfo.Load()!;
        Assert.Equal("g", info.gvoice_id);
        Assert.Equal("p", info.platform_info["android"].package_name_prefix);
        var kits = info.GetThirdPartyInfo(Platform.android, CompileType.beta)!;
        Assert.Equal(("b1", "k"), (kits["bugly_app_id"], kits["mipush_app_key"]));
        // A platform that is not listed and a listed platform without the flavour both answer null
        // instead of throwing.
        Assert.Null(info.GetThirdPartyInfo(Platform.ios, CompileType.beta));
        Assert.Null(info.GetThirdPartyInfo(Platform.android, CompileType.release));
    }

    [Fact]
    public void WebServerAddressesAreFoundByFlavourName()
    {
        run.WriteContent("Resources/webserver.json", "{\"dev\": \"http://127.0.0.1:1\", \"release\": \"https://example.invalid\"}");
        Assert.Equal("http://127.0.0.1:1", WebServerConfig.GetHost("dev"));
        // Hosts are looked up by text, so a flavour must be turned into its name first.
        Assert.Equal("https://example.invalid", WebServerConfig.GetHost(CompileType.release.ToString()));
        Assert.Null(WebServerConfig.GetHost("alpha"));
    }

    // the sample content must parse and carry every kit id that a non-dev start-up looks for
    [Fact]
    public void TheSampleContentIsComplete()
    {
        // The repository's own documents are copied into the run, so a mistake in them fails here.
        var resources = Path.Combine(RepoRoot(), "game", "Resources");
        foreach (var name in new[] { "version", "switch_config", "app_info", "webserver" })
            run.WriteContent("Resources/" + name + ".json", File.ReadAllText(Path.Combine(resources, name + ".json")));
        Assert.Equal(CompileType.dev, VersionEx.compile_type);
        // No switch value is asserted; the document only has to parse without throwing.
        SwitchConfig.init();
        var info = AppInfo.Load()!;
        foreach (var platform in new[] { Platform.android, Platform.ios })
        foreach (var flavour in Enum.GetValues<CompileType>())
        {
            var kits = info.GetThirdPartyInfo(platform, flavour)!;
            foreach (var key in new[] { "bugly_app_id", "ad_toutiao_app_id", "mipush_app_id", "mipush_app_key" })
                Assert.StartsWith("placeholder", kits[key]);
            Assert.NotNull(WebServerConfig.GetHost(flavour.ToString()));
        }
    }

    /// <summary>
    /// Climbs from the folder of the test binaries until one holds the solution file. The base
    /// directory may end in a separator, in which case the first climb only strips it. Above the
    /// root the folder becomes null and Path.Combine throws, so the loop ends even when the file is
    /// not found.
    /// </summary>
    static string RepoRoot()
    {
        var dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "Tarnveil.slnx"))) dir = Path.GetDirectoryName(dir)!;
        return dir;
    }

    [Theory]
    [InlineData(RuntimePlatform.IPhonePlayer, Platform.ios)]
    [InlineData(RuntimePlatform.Android, Platform.android)]
    [InlineData(RuntimePlatform.LinuxPlayer, Platform.android)]
    public void ThePlatformIsIosOnlyOnTheIPhone(RuntimePlatform engine, Platform expected)
    {
        // Anything tested other than the iPhone counts as android, even a Linux player.
        Assert.Equal(expected, PlatformEx.getPlatform(engine));
        // Without an argument the running engine's platform is used, which in the default run is
        // not the iPhone.
        Assert.Equal(Platform.android, PlatformEx.getPlatform());
    }

    [Fact]
    public void TheCacheRootIsTheTemporaryCacheOnlyOnTheIPhone()
    {
        Assert.Equal(Application.persistentDataPath, CommonUtil.cachePath);
        // The first run ends before one with another platform starts. The class's Dispose will
        // dispose it again after the test, so HeadlessRun must bear a second call.
        run.Dispose();
        using var ios = new HeadlessRun(platform: RuntimePlatform.IPhonePlayer);
        Assert.Equal(Application.temporaryCachePath, CommonUtil.cachePath);
        Assert.Equal(Platform.ios, PlatformEx.getPlatform());
    }
}
