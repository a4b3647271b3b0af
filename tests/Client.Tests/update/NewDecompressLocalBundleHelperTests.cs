/*
 * Runs NewDecompressLocalBundleHelper against a real package ZIP built in the run's content folder
 * and checks what it copies, counts and reports. Ship writes the ZIP and sets the matching local
 * record on the shared BundleVersionManager, so it has to come before Run, which starts a helper
 * and steps the engine until its callback answers. Each test begins in an Android run made by the
 * constructor; the last one swaps it for a Linux run.
 */
using System.IO.Compression;
using Engine;
using Engine.Testing;
using Xunit;

namespace Client.Tests.update;

public sealed class NewDecompressLocalBundleHelperTests : IDisposable
{
    HeadlessRun run;

    public NewDecompressLocalBundleHelperTests() => run = Start(RuntimePlatform.Android);

    static HeadlessRun Start(RuntimePlatform platform)
    {
        var started = new HeadlessRun(platform: platform);
        new GameObject("hub").AddComponent<MyEventObject>();
        return started;
    }

    public void Dispose() => run.Dispose();

    static string Md5(byte[] data) => MD5Hash.HashBytes(System.Security.Cryptography.MD5.HashData(data));

    /// <summary>
    /// The cast keeps the low eight bits, so seed 1 gives 1, 32, 63 and, at index 9, 280 - 256 =
    /// 24; different seeds give different contents and hashes.
    /// </summary>
    static byte[] Bytes(int size, int seed) => Enumerable.Range(0, size).Select(i => (byte)(i * 31 + seed)).ToArray();

    sealed record Bundle(string Name, byte[] Data, uint Compress = CompressType.NONE, bool InPackage = true, LocalType Type = LocalType.unessential);

    /// <summary>The package ZIP and its shipped record for the bundles; a GZIP bundle is stored gzipped inside the entry.</summary>
    BundleVersionConfig Ship(params Bundle[] bundles)
    {
        var config = new BundleVersionConfig { version = 1, md5 = new string('a', 32) };
        var local = new Dictionary<string, LocalBundleInfo>();
        using (var zip = ZipFile.Open(Path.Combine(run.ContentPath, NewDecompressLocalBundleHelper.PackageFileName), ZipArchiveMode.Create))
        {
            zip.CreateEntry("assets/unrelated.txt").Open().Dispose();
            foreach (var b in bundles)
            {
                // Hash and size describe the unpacked data even for a GZIP bundle, whose stored
                // entry has another length.
                var info = new BundleInfo { name = b.Name, hash = Md5(b.Data), size = (uint)b.Data.Length, compress = b.Compress };
                config.bundles[b.Name] = info;
                local[b.Name] = new LocalBundleInfo { name = b.Name, hash = info.hash, local_type = b.Type };
                // Both records are filled before this skip, so a bundle left out of the package is
                // still listed as shipped.
                if (!b.InPackage) continue;
                // The entry stream closes at the end of each pass, because a ZIP being created
                // allows one open entry at a time; the gzip stream inside closes first and flushes
                // into it.
                using var entry = zip.CreateEntry("assets/" + info.GetHashName(), CompressionLevel.NoCompression).Open();
                if (b.Compress == CompressType.GZIP)
                {
                    using var gzip = new GZipStream(entry, CompressionLevel.Fastest);
                    gzip.Write(b.Data);
                }
                else
                {
                    // An LZMA bundle also lands here as raw bytes, which gives the failure test an
                    // entry that does not decode.
                    entry.Write(b.Data);
                }
            }
        }
        BundleVersionManager.instance.localBundleConfig = local;
        return config;
    }

    bool? Run(BundleVersionConfig config, out NewDecompressLocalBundleHelper helper)
    {
        bool? result = null;
        helper = new NewDecompressLocalBundleHelper();
        helper.Start(config, ok => result = ok);
        run.StepUntil(() => result != null, TimeSpan.FromSeconds(20), "the bundle copying");
        return result;
    }

    // must: the unessential bundles are copied out of the package, counted byte by byte, and count as present
    // afterwards (a GZIP-stored one too), so the next start copies nothing
    [Fact]
    public void ShippedBundlesAreCopiedOnceAndThenCountAsPresent()
    {
        var config = Ship(new Bundle("a", Bytes(100, 1)), new Bundle("b", Bytes(200, 2)), new Bundle("c", Bytes(300, 3), CompressType.GZIP),
            new Bundle("kept", Bytes(50, 4), Type: LocalType.essential));
        Assert.True(Run(config, out var helper));
        // 100 + 200 + 300 = 600: the gzipped bundle counts with its unpacked size, and the 50
        // bytes of the essential one stay out.
        Assert.Equal(600u, helper.GetProgress(out var total));
        Assert.Equal(600u, total);
        Assert.Equal(3, helper.GetNeedDecompressBundleMap()!.Count);

        var versions = BundleVersionManager.instance;
        versions.ResetDownloadedBundleHashMap();
        foreach (var name in new[] { "a", "b", "c" })
        {
            Assert.True(versions.isBundleExist(config.bundles[name], out var local), name);
            Assert.Null(local);
        }
        Assert.True(Run(config, out var second));
        Assert.Empty(second.GetNeedDecompressBundleMap()!);
    }

    // must: a wanted entry the package lacks, or one it cannot decode, fails the run with the entry named
    [Theory]
    [InlineData(false, CompressType.NONE)]
    [InlineData(true, CompressType.LZMA)]
    public void AMissingOrUndecodableEntryFails(bool inPackage, uint compress)
    {
        var config = Ship(new Bundle("a", Bytes(100, 1)), new Bundle("z", Bytes(10, 9), compress, inPackage));
        Assert.False(Run(config, out var helper));
        Assert.Equal(2, helper.testA);
        Assert.Contains("assets/z_" + config.bundles["z"].hash, helper.testC);
        Assert.False(File.Exists(config.bundles["z"].GetDownloadPath()));
    }

    // must: off Android nothing is selected and the callback comes during Start
    [Fact]
    public void OffAndroidThereIsNothingToCopy()
    {
        // The constructor's Android run ends before the next one starts, and the field is replaced
        // because Ship and Dispose use it.
        run.Dispose();
        run = Start(RuntimePlatform.LinuxPlayer);
        var config = Ship(new Bundle("a", Bytes(100, 1)));
        bool? result = null;
        var helper = new NewDecompressLocalBundleHelper();
        helper.Start(config, ok => result = ok);
        // No step is run after Start, so a callback that came later would leave this null and
        // fail.
        Assert.True(result);
        Assert.Null(helper.GetNeedDecompressBundleMap());
        // GetProgress sets total before the addition reads it, so one check covers both numbers.
        Assert.Equal(0u, helper.GetProgress(out var total) + total);
    }
}
