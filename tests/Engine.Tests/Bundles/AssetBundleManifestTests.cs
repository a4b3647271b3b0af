/*
 * Writes a manifest bundle to the run's content, loads it back through AssetBundle and checks the
 * dependency queries on the result.
 */
using Engine.Bundles;
using Engine.Testing;
using Xunit;

namespace Engine.Tests.Bundles;

public class AssetBundleManifestTests : IDisposable
{
    readonly HeadlessRun run = new();

    public void Dispose() => run.Dispose();

    /// <summary>
    /// Takes the whole route from pairs to JSON, archive bytes, file and loaded asset, so the
    /// queries run on what was read back and not on the input.
    /// </summary>
    AssetBundleManifest Manifest(params (string bundle, string[] deps)[] bundles)
    {
        var json = AssetBundleManifest.ToJson(bundles.Select(b => new KeyValuePair<string, string[]>(b.bundle, b.deps)));
        var path = run.WriteContent("StreamingAssets/manifest", BundleArchive.ToBytes("manifest", [],
            [new BundleArchiveEntry(BundleArchive.ManifestAssetName, BundleArchive.ManifestKind, System.Text.Encoding.UTF8.GetBytes(json))]));
        return AssetBundle.LoadFromFile(path)!.LoadAsset<AssetBundleManifest>(BundleArchive.ManifestAssetName)!;
    }

    // must: direct dependencies keep their order; all dependencies are each listed once, nearest first, even in a cycle
    [Fact]
    public void DependenciesAreDirectOrAll()
    {
        // The cycle is ui, common, base, ui. From ui the direct ones come first, then base once
        // although both need it, and ui itself is left out; from base the walk likewise stops
        // before listing base.
        var manifest = Manifest(("ui", ["common", "fonts"]), ("common", ["base"]), ("fonts", ["base"]), ("base", ["ui"]));
        Assert.Equal(["ui", "common", "fonts", "base"], manifest.GetAllAssetBundles());
        Assert.Equal(["common", "fonts"], manifest.GetDirectDependencies("ui"));
        Assert.Equal(["common", "fonts", "base"], manifest.GetAllDependencies("ui"));
        Assert.Equal(["ui", "common", "fonts"], manifest.GetAllDependencies("base"));
        Assert.Empty(manifest.GetDirectDependencies("unknown"));
    }
}
