/*
 * Runs the bundle builder over small sources on disk and checks what it writes, what it refuses
 * and what exit codes it gives. A test first overwrites parts of the world's default source, then
 * builds through the world, or through the program's entry point, and compares the returned result
 * with the files on disk. Later source writes replace earlier ones at the same path, so changes
 * must come before the build.
 */
using BundleTool;
using Xunit;

namespace Client.Tests.resources;

public class BundleToolTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for every test case, so no case sees another's source or
    /// output.
    /// </summary>
    readonly BundleWorld world = new();

    public void Dispose() => world.Dispose();

    // must: the package gets the bundles of the group "local" (with the config and the manifest), the server every
    // bundle; the shipped record says how each ships; files of earlier builds are removed
    [Fact]
    public void ThePackageShipsTheLocalGroupAndTheServerEverything()
    {
        // Takes "scenes" out of the local group only: ["common", "ui", "scenes"] becomes
        // ["common", "ui", ], and the second replace drops the comma left behind. The definition
        // of "scenes" stays, as a colon follows that name, so the bundle is still built.
        world.Source("bundle_config.txt", BundleWorld.DefaultLayout.Replace("\"scenes\"]", "]").Replace("\"ui\", ]", "\"ui\"]"));
        var stale = Path.Combine(world.ShippedPath, "old_" + new string('0', 32));
        Directory.CreateDirectory(world.ShippedPath);
        File.WriteAllText(stale, "from an earlier build");
        var server = Path.Combine(world.Run.RootPath, "server");
        var built = world.Build(7, serverPath: server);

        Assert.False(File.Exists(stale));
        Assert.Equal(["common", "config", "manifest", "ui"], built.Shipped.Keys.Order());
        Assert.Equal(LocalType.essential, built.Shipped["manifest"].local_type);
        foreach (var info in built.Config.bundles.Values)
        {
            // Comparing the two booleans checks both directions: a recorded bundle must be in the
            // package, and "scenes" must not be.
            Assert.Equal(built.Shipped.ContainsKey(info.name!), File.Exists(Path.Combine(world.ShippedPath, info.GetHashName())));
            var served = Path.Combine(server, info.GetHashName());
            Assert.Equal(info.size, (uint)new FileInfo(served).Length);
            Assert.Equal(info.hash, MD5Hash.GetMD5HashFromFile(served));
        }
        var written = CommonUtil.ObjectFromJsonFile<BundleVersionConfig>(Path.Combine(server, BundleVersionManager.configName))!;
        Assert.Equal(7, written.version);
        Assert.Equal(built.Config.md5, written.md5);
        // Three bundles from the layout plus the generated config and manifest.
        Assert.Equal(5, written.count);
        Assert.False(written.bundle_name_encoded);
        Assert.Matches(@"^\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}Z$", written.build_time);
    }

    // must: the same source builds the same bundle files, so a rebuild changes no hash
    [Fact]
    public void BuildsAreRepeatable()
    {
        var first = world.Build().Config;
        // Builds into the same folder as the first run, so leftover output must not change the
        // hashes either.
        var second = world.Build().Config;
        Assert.Equal(first.bundles.Values.Select(b => b.hash), second.bundles.Values.Select(b => b.hash));
        Assert.Equal(first.md5, second.md5);
    }

    /// <summary>
    /// Rows hold an extra file, a layout and a fragment of the expected message. The default source
    /// files remain underneath: in the last row greeting.json clashes with the existing
    /// greeting.txt, as assets are requested without their extension.
    /// </summary>
    public static TheoryData<string, string, string> BadSources => new()
    {
        { "Assets/Res/extra.txt", """{ "bundles": { "a": { "dirs": ["Assets/Res"] }, "b": { "dirs": ["Assets/Res/common"] } } }""", "packed by both" },
        { "Assets/Res/x.txt", """{ "bundles": { "manifest": { "dirs": ["Assets/Res"] } } }""", "manifest" },
        { "Assets/Res/x.txt", """{ "bundles": { "a.b": { "dirs": ["Assets/Res"] } } }""", "cannot be a file name" },
        { "Assets/Res/x.txt", """{ "bundles": { "a": { "dirs": ["Assets/Nowhere"] } } }""", "does not exist" },
        { "Assets/Res/x.txt", """{ "bundles": { "a": { "dirs": ["../outside"] } } }""", "outside the source" },
        { "Assets/Res/common/greeting.json", """{ "bundles": { "a": { "dirs": ["Assets/Res"] } } }""", "both requested as" },
    };

    // must: a source that cannot be built is refused with the reason
    [Theory]
    [MemberData(nameof(BadSources))]
    public void BadSourcesAreRefused(string extraFile, string layout, string reason)
    {
        world.Source(extraFile, "{}");
        world.Source("bundle_config.txt", layout);
        var e = Assert.Throws<BuildException>(() => world.Build());
        Assert.Contains(reason, e.Message);
    }

    // must: the tool runs as a program: a good source exits 0, a bad command line 2
    [Fact]
    public void TheProgramReportsItsOutcome()
    {
        var main = typeof(BundleBuilder).Assembly.EntryPoint!;
        // Runs inside the test process; the outer array is the argument list, whose single item is
        // the program's string array.
        var ok = (int)main.Invoke(null, [new[] { "--source", world.SourcePath, "--out", world.ShippedPath, "--encode-names", "--version", "3" }])!;
        Assert.Equal(0, ok);
        var config = CommonUtil.ObjectFromJsonFile<BundleVersionConfig>(Path.Combine(world.ShippedPath, BundleVersionManager.configName))!;
        Assert.True(config.bundle_name_encoded);
        Assert.Contains(MD5Hash.HashString("common"), config.bundles.Keys);
        // Leaves out --out, which makes the command line incomplete.
        Assert.Equal(2, (int)main.Invoke(null, [new[] { "--source", world.SourcePath }])!);
    }
}
