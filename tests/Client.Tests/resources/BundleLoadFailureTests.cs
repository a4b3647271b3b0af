using Engine;
using Xunit;

namespace Client.Tests.resources;

public class BundleLoadFailureTests : IDisposable
{
    readonly BundleWorld world = new();

    public void Dispose() => world.Dispose();

    // must: loads of assets whose bundle file is missing all answer null and free their slots, so a later good
    // load still completes
    [Fact]
    public void LoadsFromAMissingBundleAnswerNullAndFreeTheirSlots()
    {
        for (int i = 0; i < 25; i++) world.Source($"Assets/Res/common/item{i}.txt", "item " + i);
        world.Build();
        world.Install();
        File.Delete(Path.Combine(world.ShippedPath, NewBundleManager.instance.config!.bundles["common"].GetHashName()));

        var answers = new Dictionary<string, object?>();
        for (int i = 0; i < 25; i++) ResourceManager.LoadAssetAsync("common/item" + i, (a, p) => answers[p] = a);
        Assert.Equal(ResourceManager.maxAsyncLoad, ResourceManager.Queue.running);
        world.PumpUntil(() => answers.Count == 25);
        Assert.All(answers.Values, Assert.Null);
        Assert.Equal(0, ResourceManager.Queue.running);

        object? panel = null;
        ResourceManager.LoadAssetAsync("prefab/ui/Panel", (a, _) => panel = a);
        world.PumpUntil(() => panel != null);
        Assert.Equal("Panel", ((GameObject)panel!).name);
    }

    // must: a downloaded bundle whose bytes went bad on the device fails its open once and is deleted and forgotten,
    // so the shipped file (or the next download) takes its place instead of every start failing on it; a downloaded
    // file that matches its hash stays whatever the engine said
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ADamagedDownloadedBundleIsDroppedAfterItFailsToOpen(bool async)
    {
        world.Build();
        var cache = BundleVersionManager.bundlePath;
        Directory.CreateDirectory(cache);
        foreach (var file in Directory.GetFiles(world.ShippedPath).Where(f => Path.GetFileName(f) != BundleVersionManager.allLocalBundleConfigName))
            File.Copy(file, Path.Combine(cache, Path.GetFileName(file)), overwrite: true);
        world.Install();
        var versions = BundleVersionManager.instance;
        var common = versions.GetBundleVersionConfig()!.bundles["common"];
        var downloaded = common.GetDownloadPath()!;
        Assert.Equal(downloaded, versions.GetBundleFilePath("common"));
        var bytes = File.ReadAllBytes(downloaded);
        for (int i = 0; i < bytes.Length; i += 7) bytes[i] ^= 0x5a;
        File.WriteAllBytes(downloaded, bytes);

        if (async)
        {
            var op = NewBundleManager.instance.LoadAssetAsync("common/greeting", null, 0)!;
            world.PumpUntil(() => op.isDone);
            Assert.Null(op.asset);
        }
        else Assert.Throws<AssetBundleLoadException>(() => NewBundleManager.instance.LoadAsset("common/greeting"));

        Assert.False(File.Exists(downloaded));
        Assert.Equal(versions.isBundleExistInApp(common)!.GetLocalBundlePath(), versions.GetBundleFilePath("common"));
        Assert.Equal("hello from common", ((TextAsset)NewBundleManager.instance.LoadAsset("common/greeting")!).text);
        // a whole downloaded file stays even when an open of it is refused
        var ui = versions.GetBundleVersionConfig()!.bundles["ui"].GetDownloadPath()!;
        versions.ForgetDamagedDownload("ui", ui);
        Assert.True(File.Exists(ui));
    }
}
