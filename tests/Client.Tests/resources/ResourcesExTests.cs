/*
 * Checks where ResourcesEx looks for an asset and in which order: language variant before plain
 * path, bundles before built-in resources. Tests that need bundles write their sources, then call
 * Build and Install, and only then request assets. Asynchronous answers arrive while PumpUntil
 * runs, so assertions on them come after it. xUnit creates a new instance, and so a new
 * BundleWorld, for each test.
 */
using Engine;
using Xunit;

namespace Client.Tests.resources;

public class ResourcesExTests : IDisposable
{
    readonly BundleWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Flattens the path into one file name, so "common/greeting" becomes
    /// "lang_res/English/common~greeting".
    /// </summary>
    static string English(string path) => "lang_res/English/" + path.Replace('/', '~');

    // must: asynchronous loads try the language variant first, in the bundles and then the built-in resources;
    // a synchronous load never does
    [Fact]
    public void AsynchronousLoadsTryTheLanguageVariantFirst()
    {
        // Both replacements must match the default layout's text exactly: one defines the "lang"
        // bundle, the other appends it to the list ending in "scenes".
        world.Source("bundle_config.txt", BundleWorld.DefaultLayout
            .Replace("\"scenes\":", "\"lang\": { \"type\": \"normal\", \"dirs\": [\"Assets/Res/lang_res\"] }, \"scenes\":")
            .Replace("\"scenes\"]", "\"scenes\", \"lang\"]"));
        world.Source("Assets/Res/lang_res/English/common~greeting.txt", "hello in English");
        world.Build();
        world.Install();
        world.Run.WriteContent("Resources/lang_res/English/built~in.txt", "built-in in English");
        world.Run.WriteContent("Resources/built/in.txt", "built-in");
        ResourcesEx.LanguagePath = English;

        var got = new Dictionary<string, string?>();
        // One path per outcome: variant in a bundle, variant built in, plain path only, and
        // nothing found.
        foreach (var path in new[] { "common/greeting", "built/in", "common/farewell", "nowhere/at/all" })
            ResourcesEx.LoadAssetAsync(path, 0, a => got[path] = (a as TextAsset)?.text);
        // A null answer still adds its key, so the count reaches 4 even though one path finds
        // nothing.
        world.PumpUntil(() => got.Count == 4);
        Assert.Equal("hello in English", got["common/greeting"]);
        Assert.Equal("built-in in English", got["built/in"]);
        Assert.Equal("bye from common", got["common/farewell"]);
        Assert.Null(got["nowhere/at/all"]);
        Assert.Equal("hello from common", ((TextAsset)ResourcesEx.LoadAsset("common/greeting")!).text);
        Assert.Equal("built-in", ResourcesEx.LoadAsset<TextAsset>("built/in")!.text);
    }

    // must: a bundle load that gives no asset (here: the wrong type) is followed by the built-in search of the path
    [Fact]
    public void ANullBundleAssetFallsBackToTheBuiltInResources()
    {
        world.Build();
        world.Install();
        // The bundle holds a text at this same path, so a GameObject request can only be met by
        // this prefab.
        world.Run.WriteContent("Resources/common/greeting.prefab", """{ "objects": [ { "id": 1, "name": "Greeting" } ] }""");
        Engine.Object? got = null;
        // A separate flag ends the wait even if the answer is null, leaving the assertion to
        // report it.
        var answered = false;
        ResourcesEx.LoadAssetAsync("common/greeting", typeof(GameObject), 0, a =>
        {
            got = a;
            answered = true;
        });
        world.PumpUntil(() => answered);
        Assert.Same(Resources.Load<GameObject>("common/greeting"), got);
        Assert.Null(ResourcesEx.LoadAll<TextAsset>("no/such/folder"));
        Assert.Single(ResourcesEx.LoadAll<GameObject>("common")!);
    }

    // must: an empty path calls back at once with null
    [Fact]
    public void AnEmptyPathAnswersAtOnce()
    {
        var answered = false;
        ResourcesEx.LoadAssetAsync("", 0, a => answered = a == null);
        Assert.True(answered);
        // Starts non-null so that only a callback made with null, before the call returns, passes.
        object? front = "not yet";
        ResourceManager.LoadAssetAsync("", (a, _) => front = a);
        Assert.Null(front);
    }
}
