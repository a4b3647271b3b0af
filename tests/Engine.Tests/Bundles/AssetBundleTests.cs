using Engine.Bundles;
using Engine.Testing;
using Xunit;

namespace Engine.Tests.Bundles;

public class AssetBundleTests : IDisposable
{
    const string Panel = """{ "objects": [ { "id": 1, "name": "Panel", "components": [ { "type": "Engine.Tests.Bundles.AssetHolder" } ] } ] }""";

    readonly HeadlessRun run = new();

    public void Dispose() => run.Dispose();

    AssetBundle Open(string bundleName, params (string, string)[] assets) =>
        AssetBundle.LoadFromFile(BundleFiles.Write(run, bundleName, assets)) ?? throw new InvalidOperationException("not opened");

    // must: an asset is found by its full name, by its name without extension and by its file name, in any case;
    // a typed load of another type gives null, and a template's root component type gives that component
    [Theory]
    [InlineData("Assets/Res/Config/app_info.json")]
    [InlineData("assets/res/config/APP_INFO.JSON")]
    [InlineData("Assets/Res/Config/app_info")]
    [InlineData("app_info")]
    [InlineData("app_info.json")]
    public void AssetsAreFoundByTheirNamesAndTypes(string asked)
    {
        var bundle = Open("b", ("Assets/Res/Config/app_info.json", "{}"), ("Assets/Res/ui/Panel.prefab", Panel));
        var text = bundle.LoadAsset<TextAsset>(asked);
        Assert.NotNull(text);
        Assert.Equal("{}", text.text);
        Assert.Equal("app_info", text.name);
        Assert.Same(text, bundle.LoadAsset(asked));
        Assert.True(bundle.Contains(asked));
        Assert.Null(bundle.LoadAsset<GameObject>(asked));
        Assert.IsType<AssetHolder>(bundle.LoadAsset<AssetHolder>("Panel"));
        Assert.False(bundle.Contains("Config/missing"));
        Assert.Equal(["assets/res/config/app_info.json", "assets/res/ui/panel.prefab"], bundle.GetAllAssetNames());
        Assert.Equal(2, bundle.LoadAllAssets().Length);
        Assert.Single(bundle.LoadAllAssets<GameObject>());
    }

    // must: asynchronous loads finish in a later frame, larger priorities first, and reading early finishes at once
    [Fact]
    public void AsynchronousLoadsFollowPriority()
    {
        var bundle = Open("b", ("a.txt", "A"), ("b.txt", "B"), ("c.txt", "C"));
        var order = new List<string>();
        var low = bundle.LoadAssetAsync<TextAsset>("a");
        low.priority = 1;
        var high = bundle.LoadAssetAsync("b", typeof(TextAsset));
        high.priority = 5;
        low.completed += _ => order.Add("a");
        high.completed += _ => order.Add("b");
        Assert.False(low.isDone);
        var early = bundle.LoadAssetAsync("c");
        Assert.Equal("C", ((TextAsset)early.asset!).text);
        run.Step();
        Assert.Equal(["b", "a"], order);
        Assert.Equal("A", ((TextAsset)low.asset!).text);
        Assert.Equal(1f, low.progress);
    }

    // must: the asynchronous open gives the bundle in a later frame; its priority can be set until then
    [Fact]
    public void BundlesOpenAsynchronously()
    {
        var request = AssetBundle.LoadFromFileAsync(BundleFiles.Write(run, "b", ("a.txt", "A")));
        request.priority = 3;
        Assert.False(request.isDone);
        run.StepUntil(() => request.isDone, 5);
        Assert.Equal("b", request.assetBundle!.name);
        Assert.Same(request.assetBundle, AssetBundle.GetAllLoadedAssetBundles().Single());
    }

    // must: Unload(false) keeps what was loaded usable; Unload(true) destroys it; instances stay either way
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void UnloadKeepsOrDestroysLoadedObjects(bool destroy)
    {
        var bundle = Open("b", ("a.txt", "A"), ("Panel.prefab", Panel));
        var text = bundle.LoadAsset<TextAsset>("a")!;
        var template = bundle.LoadAsset<GameObject>("Panel")!;
        var instance = Object.Instantiate(template);
        bundle.Unload(destroy);
        Assert.True(bundle == null);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.Equal(destroy, text == null);
        Assert.Equal(destroy, template == null);
        if (!destroy)
        {
            Assert.Equal("A", text!.text);
            Assert.NotNull(Object.Instantiate(template!).GetComponent<AssetHolder>());
        }
        Assert.True(instance != null);
        Assert.Null(bundle!.LoadAsset("a"));
        Assert.Contains(run.LogsOf(LogType.Error), l => l.Message.Contains("has been unloaded"));
    }

    // must: a bundle cannot be open twice; once unloaded, its file opens again
    [Fact]
    public void ABundleIsOpenOnlyOnce()
    {
        var path = BundleFiles.Write(run, "b", ("a.txt", "A"));
        var first = AssetBundle.LoadFromFile(path)!;
        Assert.Null(AssetBundle.LoadFromFile(path));
        Assert.Contains(run.LogsOf(LogType.Error), l => l.Message.Contains("already loaded"));
        first.Unload(false);
        Assert.NotNull(AssetBundle.LoadFromFile(path));
    }

    // must: the engine's quit closes the bundles still open
    [Fact]
    public void QuittingClosesOpenBundles()
    {
        var bundle = Open("b", ("a.txt", "A"));
        run.Dispose();
        Assert.True(bundle == null);
    }

    public static TheoryData<string, byte[]?> DamagedFiles => new()
    {
        { "missing", null },
        { "not a bundle", "hello world, this is text"u8.ToArray() },
        { "cut short", BundleArchive.ToBytes("b", [], [BundleArchiveEntry.FromName("a.txt", new byte[100])])[..40] },
        { "asset outside the file", BundleArchive.ToBytes("b", [], [BundleArchiveEntry.FromName("a.txt", new byte[100])])[..^10] },
    };

    // must: a file that is missing or damaged opens to null with an error, at once and asynchronously
    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void DamagedFilesOpenToNull(string why, byte[]? content)
    {
        var path = Path.Combine(run.ContentPath, "StreamingAssets", "bad");
        if (content != null) run.WriteContent("StreamingAssets/bad", content);
        Assert.Null(AssetBundle.LoadFromFile(path));
        var request = AssetBundle.LoadFromFileAsync(path);
        run.StepUntil(() => request.isDone, 5);
        Assert.Null(request.assetBundle);
        Assert.True(run.LogsOf(LogType.Error).Count() >= 2, why);
    }

    // must: a file named inside the application package is read from the shipped-files folder, and nothing else
    [Fact]
    public void PackagePathsReadTheShippedFiles()
    {
        BundleFiles.Write(run, "b", ("a.txt", "A"));
        var bundle = AssetBundle.LoadFromFile(Application.dataPath + AssetBundle.PackageMarker + "b");
        Assert.Equal("A", bundle!.LoadAsset<TextAsset>("a")!.text);
        // a real bundle outside the shipped files stays out of reach
        run.WriteContent("Resources/c", File.ReadAllBytes(BundleFiles.Write(run, "c", ("a.txt", "C"))));
        Assert.Null(AssetBundle.LoadFromFile(Application.dataPath + AssetBundle.PackageMarker + "../Resources/c"));
        Assert.Contains(run.LogsOf(LogType.Error), l => l.Message.Contains("leaves the package"));
        Assert.Null(AssetBundle.LoadFromFile("/elsewhere" + AssetBundle.PackageMarker + "b"));
    }

    // must: a template's asset references find the bundle's own assets, then those of its open dependencies
    [Fact]
    public void TemplateReferencesResolveThroughOpenDependencies()
    {
        const string holder = """
            { "objects": [ { "id": 1, "name": "Holder", "components": [ { "type": "Engine.Tests.Bundles.AssetHolder",
              "fields": { "text": { "asset": "Assets/common/greeting" }, "template": { "asset": "Assets/ui/Inner" } } } ] } ] }
            """;
        const string inner = """{ "objects": [ { "id": 1, "name": "Inner" } ] }""";
        var ui = AssetBundle.LoadFromFile(BundleFiles.Write(run, "ui", ["common"], ("Assets/ui/Holder.prefab", holder), ("Assets/ui/Inner.prefab", inner)))!;
        var commonPath = BundleFiles.Write(run, "common", ("Assets/common/greeting.txt", "hi"));

        var without = ui.LoadAsset<AssetHolder>("Holder")!;
        Assert.Null(without.text);
        Assert.Equal("Inner", without.template!.name);
        Assert.Contains(run.LogsOf(LogType.Warning), l => l.Message.Contains("Assets/common/greeting"));

        ui.Unload(true);
        ui = AssetBundle.LoadFromFile(Path.Combine(run.ContentPath, "StreamingAssets", "ui"))!;
        var common = AssetBundle.LoadFromFile(commonPath)!;
        var with = ui.LoadAsset<AssetHolder>("Holder")!;
        Assert.Same(common.LoadAsset("Assets/common/greeting"), with.text);
    }

    // must: a template that refers to itself is refused instead of recursing
    [Fact]
    public void ASelfReferenceIsRefused()
    {
        const string loop = """
            { "objects": [ { "id": 1, "name": "Loop", "components": [ { "type": "Engine.Tests.Bundles.AssetHolder",
              "fields": { "template": { "asset": "Loop" } } } ] } ] }
            """;
        var bundle = Open("b", ("Loop.prefab", loop));
        Assert.Null(bundle.LoadAsset<AssetHolder>("Loop")!.template);
        Assert.Contains(run.LogsOf(LogType.Error), l => l.Message.Contains("refers to itself"));
    }

    // must: a scene of an open bundle loads by name; once the bundle is unloaded the scene is gone
    [Fact]
    public void ScenesLoadFromOpenBundles()
    {
        var bundle = Open("scenes", ("Assets/Scenes/Arena.scene", """{ "objects": [ { "id": 1, "name": "ArenaRoot" } ] }"""));
        Assert.True(bundle.isStreamedSceneAssetBundle);
        Assert.Equal(["Assets/Scenes/Arena.scene"], bundle.GetAllScenePaths());
        Assert.Empty(bundle.GetAllAssetNames());
        Assert.Null(bundle.LoadAsset("Arena"));
        SceneManager.LoadScene("Arena");
        Assert.Equal("Arena", SceneManager.GetActiveScene().name);
        Assert.NotNull(GameObject.Find("ArenaRoot"));

        var op = SceneManager.LoadSceneAsync("Arena")!;
        op.allowSceneActivation = false;
        run.Step(3);
        Assert.Equal(0.9f, op.progress);
        op.allowSceneActivation = true;
        run.StepUntil(() => op.isDone, 5);

        bundle.Unload(false);
        Assert.Null(SceneManager.LoadSceneAsync("Arena"));
    }

    // must: a registered loader makes a new kind of asset loadable; other kinds read as bytes
    [Fact]
    public void LoadersCanBeRegisteredForNewKinds()
    {
        AssetBundle.RegisterLoader("mat", typeof(TextAsset), (_, name, bytes) => new TextAsset("material " + bytes.Length));
        var bundle = Open("b", ("red.mat", "12345"), ("blob.unknown", "xyz"));
        Assert.Equal("material 5", bundle.LoadAsset<TextAsset>("red")!.text);
        Assert.Equal("xyz", bundle.LoadAsset<TextAsset>("blob")!.text);
    }
}
