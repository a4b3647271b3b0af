using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Engine;

/// <summary>
/// The dependency manifest of a set of bundles, read from the bundle "manifest". Its JSON form:
/// <code>{ "bundles": { "ui": { "dependencies": ["common", "fonts"] }, "common": { "dependencies": [] } } }</code>
/// </summary>
public sealed class AssetBundleManifest : Object
{
    readonly Dictionary<string, string[]> direct;
    readonly string[] names;

    AssetBundleManifest(Dictionary<string, string[]> direct)
    {
        this.direct = direct;
        names = direct.Keys.ToArray();
    }

    internal static AssetBundleManifest FromJson(string text, string assetName)
    {
        var map = new Dictionary<string, string[]>(StringComparer.Ordinal);
        if (JObject.Parse(text)["bundles"] is not JObject bundles)
            throw new JsonSerializationException($"{assetName}: there is no \"bundles\" object.");
        foreach (var p in bundles.Properties())
            map[p.Name] = p.Value["dependencies"] is JArray deps ? deps.Select(d => (string?)d ?? "").ToArray() : [];
        return new AssetBundleManifest(map) { name = assetName };
    }

    /// <summary>The JSON text for a bundle-to-direct-dependencies map; bundles in the given order.</summary>
    public static string ToJson(IEnumerable<KeyValuePair<string, string[]>> dependencies)
    {
        var bundles = new JObject();
        foreach (var (bundle, deps) in dependencies) bundles[bundle] = new JObject { ["dependencies"] = new JArray(deps) };
        return new JObject { ["bundles"] = bundles }.ToString(Formatting.Indented);
    }

    /// <summary>Every bundle the manifest lists.</summary>
    public string[] GetAllAssetBundles() => (string[])names.Clone();

    /// <summary>The bundles this one was built against, in the manifest's order; none for an unknown bundle.</summary>
    public string[] GetDirectDependencies(string assetBundleName) =>
        direct.TryGetValue(assetBundleName ?? "", out var deps) ? (string[])deps.Clone() : [];

    /// <summary>Every bundle reached through dependencies, nearest first, each once; a cycle ends where it closes.</summary>
    public string[] GetAllDependencies(string assetBundleName)
    {
        var result = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { assetBundleName ?? "" };
        var queue = new Queue<string>(GetDirectDependencies(assetBundleName ?? ""));
        while (queue.Count > 0)
        {
            var next = queue.Dequeue();
            if (!seen.Add(next)) continue;
            result.Add(next);
            foreach (var d in GetDirectDependencies(next)) queue.Enqueue(d);
        }
        return result.ToArray();
    }
}
