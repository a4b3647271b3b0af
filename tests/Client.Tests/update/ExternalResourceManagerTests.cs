using System.Text;
using Engine;
using Engine.Testing;
using Xunit;

namespace Client.Tests.update;

public sealed class ExternalResourceManagerTests : IDisposable
{
    readonly HeadlessRun run = new();
    readonly LoopbackHttpServer server = new();

    public ExternalResourceManagerTests() => new GameObject("hub").AddComponent<MyEventObject>();

    public void Dispose()
    {
        server.Dispose();
        run.Dispose();
    }

    static string Md5(byte[] data) => MD5Hash.HashBytes(System.Security.Cryptography.MD5.HashData(data));

    /// <summary>A package of the entries, stored (type 0) or LZMA-compressed (type 1).</summary>
    internal static byte[] Package(byte compressType, params (string Path, string Text)[] entries)
    {
        var data = new MemoryStream();
        var info = new ExternalResourcePackageInfo { compressType = compressType, fileInfos = new ExternalResourcePackageFileInfo[entries.Length] };
        for (int i = 0; i < entries.Length; i++)
        {
            var plain = Encoding.UTF8.GetBytes(entries[i].Text);
            var stored = plain;
            if (compressType == 1) Assert.True(CompressManager.CompressBytes(CompressType.LZMA, plain, out stored));
            info.fileInfos[i] = new ExternalResourcePackageFileInfo
            {
                fileName = entries[i].Path, originalLength = plain.Length, begin = (int)data.Length, length = stored!.Length,
            };
            data.Write(stored);
        }
        var file = new MemoryStream();
        using (var writer = new BinaryWriter(file, Encoding.UTF8, leaveOpen: true)) info.Write(writer);
        file.Write(data.ToArray());
        return file.ToArray();
    }

    string Publish(byte[] package, int version = 3, Func<byte[], ReceivedRequest, Reply>? answer = null)
    {
        var name = version + "_" + Md5(package) + "_" + package.Length;
        server.Map("/pkg/" + name, r => answer?.Invoke(package, r) ?? Reply.Of(package, r));
        return server.Url("/pkg/" + name);
    }

    bool? Download(string url, uint size)
    {
        bool? result = null;
        var started = ExternalResourceManager.Download(url, size, ok => result = ok);
        if (!started) return null;
        run.StepUntil(() => result != null, TimeSpan.FromSeconds(20), "the package download");
        return result;
    }

    // must: a downloaded package is adopted with the version and md5 of its name and serves its entries decoded,
    // stored and LZMA alike; the same URL again answers at once without a request
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void ADownloadedPackageServesItsEntries(byte compressType)
    {
        var package = Package(compressType, ("Main.lua", "print('from package')"), ("lang/English", "{\"k\": \"v\"}"));
        var url = Publish(package);
        Assert.True(Download(url, (uint)package.Length));
        Assert.Equal(3, ExternalResourceManager.GetVersion());
        Assert.Equal(Md5(package), ExternalResourceManager.GetMd5());
        Assert.Equal("print('from package')", ExternalResourceManager.GetString("Main.lua"));
        Assert.Equal("{\"k\": \"v\"}", ExternalResourceManager.GetString("lang/English"));
        Assert.Null(ExternalResourceManager.GetBytes("absent"));

        var requests = server.Requests(new Uri(url).AbsolutePath).Count;
        Assert.True(Download(url, (uint)package.Length));
        Assert.Equal(requests, server.Requests(new Uri(url).AbsolutePath).Count);
    }

    public static TheoryData<string, Func<byte[], ReceivedRequest, Reply>> Faults => new()
    {
        { "cut body", (p, _) => new Reply { Body = p, ContentLength = p.Length, TruncateAt = p.Length / 2 } },
        { "wrong bytes", (p, r) => Reply.Of(p.Select(b => (byte)(b ^ 1)).ToArray(), r) },
        { "server error", (_, _) => Reply.Error(500) },
    };

    // must: a failed download reports false and never becomes the package: the old package stays in use, and no
    // partial copy is left for a later start to pick up
    [Theory]
    [MemberData(nameof(Faults))]
    public void AFailedDownloadKeepsTheOldPackage(string what, Func<byte[], ReceivedRequest, Reply> fault)
    {
        var old = Package(0, ("Main.lua", "old"));
        Assert.True(Download(Publish(old, 1), (uint)old.Length));
        var next = Package(0, ("Main.lua", "new"));
        Assert.False(Download(Publish(next, 2, fault), (uint)next.Length), what);
        Assert.Equal("old", ExternalResourceManager.GetString("Main.lua"));
        Assert.Equal(1, ExternalResourceManager.GetVersion());
        Assert.Single(Directory.GetFiles(ExternalResourceManager.dirPath));
    }

    // must: a name from the server becomes a file only in one of the three forms, inside the package folder
    [Theory]
    [InlineData("..%2F..%2Fescape_0123456789abcdef0123456789abcdef")]
    [InlineData("notahash")]
    [InlineData("0123456789abcdef0123456789abcdef_12")]
    [InlineData("1_0123456789ABCDEF0123456789ABCDEF")]
    public void BadPackageNamesAreRefused(string name)
    {
        bool? result = null;
        Assert.True(ExternalResourceManager.Download(server.Url("/pkg/" + name), 10, ok => result = ok));
        Assert.False(result);
        Assert.Empty(server.Requests("/pkg/" + name));
        Assert.Null(ExternalResourceManager.GetMd5());
    }

    // must: the start-up scan skips leftover temporary copies, deletes a package whose content does not match its
    // name, and keeps only the newest whole package
    [Fact]
    public void TheScanAdoptsOnlyWholeMatchingPackages()
    {
        var good = Package(0, ("a", "good"));
        var dir = CommonUtil.cachePath + "/" + ExternalResourceManager.dirName;
        Directory.CreateDirectory(dir);
        var bad = Package(0, ("a", "bad"));
        // sorted first, but its bytes are not those its name promises
        File.WriteAllBytes(Path.Combine(dir, "1_" + Md5(good) + "_" + bad.Length), bad);
        File.WriteAllBytes(Path.Combine(dir, "0_" + Md5(bad) + ".x." + Guid.NewGuid().ToString("N") + ".tmp"), bad[..5]);
        File.WriteAllBytes(Path.Combine(dir, "2_" + Md5(good)), good);
        var older = Package(0, ("a", "older"));
        File.WriteAllBytes(Path.Combine(dir, "1_" + Md5(older)), older);
        Assert.Equal("good", ExternalResourceManager.GetString("a"));
        Assert.False(File.Exists(Path.Combine(dir, "1_" + Md5(older))));
        Assert.Equal(2, ExternalResourceManager.GetVersion());
        Assert.False(File.Exists(Path.Combine(dir, "1_" + Md5(good) + "_" + bad.Length)));
    }

    // must: when the newest package is damaged the next newest is taken, and of two at one version the first by name
    [Fact]
    public void TheScanFallsBackToTheNextNewestInNameOrder()
    {
        var dir = CommonUtil.cachePath + "/" + ExternalResourceManager.dirName;
        Directory.CreateDirectory(dir);
        var first = Package(0, ("a", "first"));
        var second = Package(0, ("a", "second"));
        var (low, high) = string.CompareOrdinal(Md5(first), Md5(second)) < 0 ? (first, second) : (second, first);
        File.WriteAllBytes(Path.Combine(dir, "3_" + Md5(low)), high);
        File.WriteAllBytes(Path.Combine(dir, "2_" + Md5(high)), high);
        File.WriteAllBytes(Path.Combine(dir, "2_" + Md5(low)), low);
        File.WriteAllBytes(Path.Combine(dir, "1_" + Md5(high)), high);
        Assert.Equal(ReferenceEquals(low, first) ? "first" : "second", ExternalResourceManager.GetString("a"));
        Assert.Equal((2, Md5(low)), (ExternalResourceManager.GetVersion(), ExternalResourceManager.GetMd5()));
        Assert.Equal(["2_" + Md5(low)], Directory.GetFiles(dir).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("0123456789abcdef0123456789abcdef", 0, null)]
    [InlineData("12_0123456789abcdef0123456789abcdef", 12, null)]
    [InlineData("12_0123456789abcdef0123456789abcdef_4096.pkg", 12, 4096L)]
    public void PackageNamesParseIntoTheirParts(string name, int version, long? size)
    {
        var parts = ExternalPackageName.Parse(name)!.Value;
        Assert.Equal(("0123456789abcdef0123456789abcdef", version, size), (parts.md5, parts.version, parts.size));
    }
}
