using Engine;
using Xunit;

namespace Client.Tests.resources;

public class NewBundleManagerTests : IDisposable
{
    readonly BundleWorld world = new();

    public void Dispose() => world.Dispose();

    static NewBundleManager Manager => NewBundleManager.instance;

    static string[] OpenOrder() => AssetBundle.GetAllLoadedAssetBundles().Select(b => b.name).ToArray();

    // must: the map is read from the config bundle (under the MD5 of "config" when names are encoded, with the
    // manifest keeping its plain name), and a template's dependency is opened before its own bundle
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheMapLeadsToAssetsAndDependenciesOpenFirst(bool encode)
    {
        var built = world.Build(encode: encode);
        world.Install();
        string Name(string logical) => built.BundleNames[logical];
        Assert.Equal(encode ? "2245023265ae4cf87d02c8b6ba991139" : "config", Name("config"));
        Assert.Equal("manifest", Name("manifest"));
        Assert.NotNull(Manager.assetToBundleMap);
        Assert.NotNull(Manager.manifest);
        Assert.Same(Manager.bundleMap[Name("config")], Manager.GetAssetBundle("anything at all"));

        var panel = Manager.LoadAsset<GameObject>("prefab/ui/Panel")!;
        Assert.Equal("hello from common", panel.GetComponent<BundledHolder>()!.text!.text);
        Assert.Equal(["manifest", Name("config"), Name("common"), Name("ui")], OpenOrder());
        Assert.Equal("hello from common", ((TextAsset)Manager.LoadAsset("common/greeting")!).text);
        Assert.Null(Manager.LoadAsset("common/unknown"));
        Assert.Equal($"count: 4\nmanifest\n{Name("config")}\n{Name("common")}\n{Name("ui")}\n", Manager.ToString());
    }

    // must: installing the same configuration again calls back at once and keeps the bundles; null closes them all
    [Fact]
    public void InstallingTheSameOrNoConfiguration()
    {
        world.Build();
        world.Install();
        Manager.LoadAll();
        var open = Manager.bundleMap.Count;
        Assert.Equal(5, open);

        var called = false;
        var copy = Newtonsoft.Json.JsonConvert.DeserializeObject<BundleVersionConfig>(
            Newtonsoft.Json.JsonConvert.SerializeObject(Manager.config));
        Manager.SetVersionBundleConfig(copy, world.Hub, () => called = true);
        Assert.True(called);
        Assert.Equal(open, Manager.bundleMap.Count);

        called = false;
        var text = (TextAsset)Manager.LoadAsset("common/greeting")!;
        Manager.SetVersionBundleConfig(null, world.Hub, () => called = true);
        Assert.True(called);
        Assert.Null(Manager.config);
        Assert.Empty(Manager.bundleMap);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.Equal("hello from common", text.text);
        Assert.Null(Manager.LoadAsset("common/greeting"));
        Assert.Null(Manager.GetAssetBundle("config"));
    }

    // must: two loads from one unopened bundle share one opening, open the file once and each get their asset
    [Fact]
    public void LoadsOfOneBundleShareItsOpening()
    {
        world.Build();
        world.Install();
        var greeting = Manager.LoadAssetAsync<TextAsset>("common/greeting", 5)!;
        var farewell = Manager.LoadAssetAsync("common/farewell", null, 5)!;
        Assert.False(greeting.allowSceneActivation);
        greeting.allowSceneActivation = true;
        Assert.False(greeting.allowSceneActivation);
        Assert.False(greeting.isDone);
        Assert.Equal(0f, greeting.progress);
        Assert.False(farewell.isDone);
        Assert.Single(Manager.createBundleIEnumeratorMap);
        world.PumpUntil(() => greeting.isDone & farewell.isDone);
        Assert.Equal("hello from common", ((TextAsset)greeting.asset!).text);
        Assert.Equal("bye from common", ((TextAsset)farewell.asset!).text);
        Assert.Single(OpenOrder(), n => n == "common");
        Assert.DoesNotContain(world.Run.LogsOf(LogType.Error), l => l.Message.Contains("already loaded"));
        Assert.Empty(Manager.createBundleIEnumeratorMap);
    }

    // must: opening a bundle at once while its opening step by step is under way takes that opening over, so the
    // file is opened once and nobody is told another bundle of the name is already loaded
    [Fact]
    public void AnOpenAtOnceTakesOverTheOpeningUnderWay()
    {
        world.Build();
        world.Install();
        var op = Manager.LoadAssetAsync<TextAsset>("common/farewell", 0)!;
        Assert.False(op.isDone);
        Assert.Equal("hello from common", ((TextAsset)Manager.LoadAsset("common/greeting")!).text);
        world.PumpUntil(() => op.isDone);
        Assert.Equal("bye from common", ((TextAsset)op.asset!).text);
        Assert.Single(OpenOrder(), n => n == "common");
        Assert.DoesNotContain(world.Run.LogsOf(LogType.Error), l => l.Message.Contains("already loaded"));
    }

    // must: an asynchronous load of a template opens the dependency first, through the manifest
    [Fact]
    public void AsynchronousLoadsOpenDependenciesFirst()
    {
        world.Build();
        world.Install();
        var op = Manager.LoadAssetAsync<GameObject>("prefab/ui/Panel", 0)!;
        world.PumpUntil(() => op.isDone);
        Assert.Equal("hello from common", ((GameObject)op.asset!).GetComponent<BundledHolder>()!.text!.text);
        Assert.Equal(["manifest", "config", "common", "ui"], OpenOrder());
    }

    // must: a mapped asset whose bundle is not on the device gives null with a warning; a listed file that is
    // gone raises to the caller of the load at once
    [Fact]
    public void SynchronousLoadsOfMissingBundles()
    {
        world.Build();
        world.Install();
        BundleVersionManager.instance.localBundleConfig!.Remove("common");
        Assert.Null(Manager.LoadAsset("common/greeting"));
        Assert.Contains(world.Run.LogsOf(LogType.Warning), l => l.Message == "asset bundle file don't exist:common");

        var ui = Manager.config!.bundles["ui"];
        File.Delete(Path.Combine(world.ShippedPath, ui.GetHashName()));
        var e = Assert.Throws<AssetBundleLoadException>(() => Manager.LoadAsset("prefab/ui/Panel"));
        Assert.StartsWith("asset bundle file not found: ", e.Message);
        Assert.EndsWith("    bundleName:ui", e.Message);
    }

    // must: a missing bundle file ends an asynchronous load with null for every waiter; the failed opening is not
    // handed out again, so the load succeeds once the file is back
    [Fact]
    public void AFailedOpeningAnswersNullAndIsNotReused()
    {
        world.Build();
        world.Install();
        var file = Path.Combine(world.ShippedPath, Manager.config!.bundles["common"].GetHashName());
        var saved = File.ReadAllBytes(file);
        File.Delete(file);
        var first = Manager.LoadAssetAsync("common/greeting", null, 0)!;
        var second = Manager.LoadAssetAsync("common/farewell", null, 0)!;
        world.PumpUntil(() => first.isDone & second.isDone);
        Assert.Null(first.asset);
        Assert.Null(second.asset);
        Assert.Contains(world.Run.LogsOf(LogType.Exception), l => l.Message.Contains("load asset bundle async failed:common"));
        Assert.Empty(Manager.createBundleIEnumeratorMap);

        File.WriteAllBytes(file, saved);
        var again = Manager.LoadAssetAsync("common/greeting", null, 0)!;
        world.PumpUntil(() => again.isDone);
        Assert.Equal("hello from common", ((TextAsset)again.asset!).text);
    }

    // must: without the manifest the map is still read (bundles open without dependencies); without the config
    // bundle the callback still comes and no map is read
    [Theory]
    [InlineData("manifest", true)]
    [InlineData("config", false)]
    public void AMissingManifestOrConfigDoesNotHangTheHandOver(string missing, bool mapRead)
    {
        world.Build();
        world.InitVersions();
        var config = BundleVersionManager.instance.GetBundleVersionConfig()!;
        File.Delete(Path.Combine(world.ShippedPath, config.bundles[missing].GetHashName()));
        var read = false;
        Manager.SetVersionBundleConfig(config, world.Hub, () => read = true);
        world.PumpUntil(() => read);
        Assert.Equal(mapRead, Manager.assetToBundleMap != null);
        Assert.Equal(missing != "manifest", Manager.manifest != null);
        if (!mapRead) Assert.Contains(world.Run.LogsOf(LogType.Error), l => l.Message == "config bundle not found");
    }

    // must: bundles that depend on each other open at once and step by step without waiting for ever
    [Fact]
    public void DependencyCyclesEnd()
    {
        world.Source("Assets/Res/common/Loop.prefab", """
            { "objects": [ { "id": 1, "name": "Loop", "components": [ { "type": "Client.Tests.resources.BundledHolder",
              "fields": { "text": { "asset": "Assets/Res/prefab/ui/note" } } } ] } ] }
            """);
        world.Source("Assets/Res/prefab/ui/note.txt", "note from ui");
        world.Build();
        world.Install();
        Assert.Equal(["common"], Manager.manifest!.GetDirectDependencies("ui"));
        Assert.Equal(["ui"], Manager.manifest.GetDirectDependencies("common"));

        var op = Manager.LoadAssetAsync<GameObject>("common/Loop", 0)!;
        world.PumpUntil(() => op.isDone);
        Assert.Equal("note from ui", ((GameObject)op.asset!).GetComponent<BundledHolder>()!.text!.text);

        Manager.UnloadAll(true);
        var panel = Manager.LoadAsset<GameObject>("prefab/ui/Panel");
        Assert.NotNull(panel);
        var holder = panel.GetComponent<BundledHolder>();
        Assert.NotNull(holder);
        Assert.NotNull(holder.text);
        Assert.Equal("hello from common", holder.text.text);
    }

    // must: a read overtaken by another installation stores nothing, and its caller still hears the end
    [Fact]
    public void AnOvertakenReadStoresNothing()
    {
        world.Build();
        world.InitVersions();
        var firstDone = false;
        Manager.SetVersionBundleConfig(BundleVersionManager.instance.GetBundleVersionConfig(), world.Hub, () => firstDone = true);
        var secondDone = false;
        Manager.SetVersionBundleConfig(null, world.Hub, () => secondDone = true);
        Assert.True(secondDone);
        world.PumpUntil(() => firstDone);
        world.Run.Step(3);
        Assert.Null(Manager.assetToBundleMap);
        Assert.Null(Manager.manifest);
        Assert.Empty(Manager.bundleMap);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }
}
