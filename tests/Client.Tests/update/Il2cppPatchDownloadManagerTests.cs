using System.IO.Compression;
using Engine;
using Engine.Testing;
using Kits.Host;
using Kits.Java;
using Kits.Native;
using Xunit;

namespace Client.Tests.update;

public sealed class Il2cppPatchDownloadManagerTests : IDisposable
{
    readonly HeadlessRun run = new();
    readonly LoopbackHttpServer server = new();
    readonly DesktopHostActivity activity;

    public Il2cppPatchDownloadManagerTests()
    {
        new GameObject("hub").AddComponent<MyEventObject>();
        activity = new DesktopHostActivity(run.DataPath);
        JavaVm.Current.Activity = activity;
    }

    public void Dispose()
    {
        server.Dispose();
        run.Dispose();
    }

    static byte[] Zip(params (string Name, byte[] Data)[] entries)
    {
        var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, data) in entries)
            {
                using var s = zip.CreateEntry(name).Open();
                s.Write(data);
            }
        return memory.ToArray();
    }

    /// <summary>A patch archive holding the inner archive for the given ABI, served under the patch address.</summary>
    (string FileName, uint Size) Serve(string abi, byte[]? archive = null, int version = 7)
    {
        archive ??= Zip(("lib_" + abi + "_libil2cpp.so.zip", Zip(("libil2cpp.so", [1, 2, 3, 4]))), ("readme.txt", [9]));
        var md5 = MD5Hash.HashBytes(System.Security.Cryptography.MD5.HashData(archive));
        var name = "patch_" + md5 + "_" + version + "_120.zip";
        server.Serve("/patch/dev/" + name, archive);
        return (name, (uint)archive.Length);
    }

    bool? Start(string fileName, uint size)
    {
        bool? result = null;
        string[] urls = [server.Url("/patch")];
        if (!Il2cppPatchDownloadManager.Start(urls, new BundleHttpRedirectHelper(urls), fileName, size, ok => result = ok)) return null;
        run.StepUntil(() => result != null, TimeSpan.FromSeconds(20), "the patch download");
        return result;
    }

    // must: the patch and this machine's library are unpacked into an emptied folder and recorded with the host
    // activity (loaded only at the next start); the same patch again answers at once without downloading
    [Fact]
    public void APatchIsUnpackedAndRecordedOnce()
    {
        var (name, size) = Serve(Bootstrap.get_arch_abi());
        Directory.CreateDirectory(activity.PatchPath);
        File.WriteAllText(Path.Combine(activity.PatchPath, "stale.so"), "old");
        Assert.True(Start(name, size));
        Assert.True(File.Exists(Path.Combine(activity.PatchPath, "libil2cpp.so")));
        Assert.False(File.Exists(Path.Combine(activity.PatchPath, "stale.so")));
        Assert.Equal((name.Split('_')[1], 7, 120), (activity.SavedPatch!.Md5, activity.SavedPatch.Version, activity.SavedPatch.MinAppVersion));
        Assert.Equal(size, Il2cppPatchDownloadManager.GetProgress());
        Assert.Equal(Il2cppPatchDownloadManager.State.Success, Il2cppPatchDownloadManager.state);

        var requests = server.Requests("/patch/dev/" + name).Count;
        Assert.True(Start(name, size));
        Assert.Equal(requests, server.Requests("/patch/dev/" + name).Count);
    }

    // must: an archive without this machine's library, or one that cannot be unpacked, reports false and records
    // nothing; a later start works
    [Theory]
    [InlineData("no library for this machine")]
    [InlineData("not an archive")]
    public void APatchThatCannotBeUnpackedFailsAndALaterStartWorks(string what)
    {
        var (bad, badSize) = what == "not an archive" ? Serve("", archive: [1, 2, 3, 4, 5, 6]) : Serve("mips");
        Assert.False(Start(bad, badSize));
        Assert.Null(activity.SavedPatch);
        Assert.Equal(Il2cppPatchDownloadManager.State.Failed, Il2cppPatchDownloadManager.state);

        var (good, size) = Serve(Bootstrap.get_arch_abi(), version: 8);
        Assert.True(Start(good, size));
        Assert.Equal(8, activity.SavedPatch!.Version);
    }

    // must: nothing starts without a patch, and a server-sent name with separators or without md5 and versions is refused
    [Theory]
    [InlineData("", 10u)]
    [InlineData("patch_0123456789abcdef0123456789abcdef_1_2.zip", 0u)]
    [InlineData("../patch_0123456789abcdef0123456789abcdef_1_2.zip", 10u)]
    [InlineData("patch_notanmd5_1_2.zip", 10u)]
    public void BadPatchRequestsStartNothing(string fileName, uint size)
    {
        Assert.Null(Start(fileName, size));
        Assert.Empty(server.Requests("/patch/dev/" + fileName));
    }
}
