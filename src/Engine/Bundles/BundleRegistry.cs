using Engine.Templates;

namespace Engine.Bundles;

/// <summary>
/// The bundles of one runtime: those open, the loaders that turn their assets into objects, and the scene source that
/// lets scenes be loaded out of open bundles. Made on first use within each runtime, so each test starts empty.
/// </summary>
sealed class BundleRegistry
{
    static readonly RuntimeScoped<BundleRegistry> registries = new();

    readonly List<AssetBundle> open = new();
    readonly Dictionary<string, List<BundleAssetLoader>> loaders = new(StringComparer.OrdinalIgnoreCase);

    BundleRegistry()
    {
        foreach (var ext in new[] { ".txt", ".json", ".bytes", ".lua", ".xml", ".csv", ".md", ".proto", "" })
            Register(ext, typeof(TextAsset), static (_, name, bytes) => new TextAsset(bytes, StemOf(name)));
        Register(".prefab", typeof(GameObject), static (bundle, name, bytes) =>
        {
            var prototype = TemplateReader.ReadPrototype(System.Text.Encoding.UTF8.GetString(bytes), name, bundle);
            prototype.name = StemOf(name);
            return prototype;
        });
        Register(BundleArchive.ManifestKind, typeof(AssetBundleManifest),
            static (_, name, bytes) => AssetBundleManifest.FromJson(System.Text.Encoding.UTF8.GetString(bytes), name));
        AssetLoaders.Register(this);
        SceneManager.RegisterSceneSource(FindSceneText);
        // the open bundle files are closed with the engine rather than whenever the collector gets to them
        Application.quitting += () =>
        {
            foreach (var b in open.ToArray()) b.Unload(false);
        };
    }

    public static BundleRegistry Current => registries.GetOrCreate(() => new BundleRegistry());

    public IReadOnlyList<AssetBundle> Open => open;

    public void Add(AssetBundle bundle) => open.Add(bundle);

    public void Remove(AssetBundle bundle) => open.Remove(bundle);

    public AssetBundle? Find(string bundleName)
    {
        foreach (var b in open)
            if (b.name == bundleName) return b;
        return null;
    }

    public void Register(string kind, Type assetType, Func<AssetBundle, string, byte[], Object?> load)
    {
        ArgumentNullException.ThrowIfNull(kind);
        ArgumentNullException.ThrowIfNull(assetType);
        ArgumentNullException.ThrowIfNull(load);
        if (!typeof(Object).IsAssignableFrom(assetType))
            throw new ArgumentException($"'{assetType.FullName}' is not an engine object type.", nameof(assetType));
        var key = kind.Length == 0 || kind.StartsWith('.') || kind == BundleArchive.ManifestKind ? kind : "." + kind;
        if (!loaders.TryGetValue(key, out var list)) loaders[key] = list = new List<BundleAssetLoader>();
        list.RemoveAll(l => l.AssetType == assetType);
        list.Insert(0, new BundleAssetLoader(assetType, load));
    }

    /// <summary>The loaders of a kind; a kind nobody registered reads as bytes, as an unknown built-in file does.</summary>
    public IReadOnlyList<BundleAssetLoader> LoadersFor(string kind) =>
        loaders.TryGetValue(kind, out var list) && list.Count > 0 ? list : loaders[""];

    /// <summary>
    /// An asset that a template refers to by name: first in the bundle being read, then in its open dependencies,
    /// then in any other open bundle; null when none holds it.
    /// </summary>
    public static Object? FindReferenced(string assetName, Type type, AssetBundle? reading)
    {
        var registry = registries.Existing;
        if (registry == null) return null;
        if (reading != null && reading.FindEntry(assetName) >= 0) return reading.LoadAsset(assetName, type);
        var searched = new HashSet<AssetBundle>(ReferenceEqualityComparer.Instance);
        if (reading != null)
        {
            searched.Add(reading);
            foreach (var dep in reading.DependencyNames)
            {
                if (registry.Find(dep) is not { } b || !searched.Add(b)) continue;
                if (b.FindEntry(assetName) >= 0) return b.LoadAsset(assetName, type);
            }
        }
        foreach (var b in registry.open.ToArray())
            if (!searched.Contains(b) && b.FindEntry(assetName) >= 0) return b.LoadAsset(assetName, type);
        return null;
    }

    string? FindSceneText(string sceneName)
    {
        foreach (var b in open)
            if (b.FindSceneText(sceneName) is { } text) return text;
        return null;
    }

    public static string StemOf(string assetName)
    {
        var file = assetName[(assetName.LastIndexOf('/') + 1)..];
        var dot = file.LastIndexOf('.');
        return dot <= 0 ? file : file[..dot];
    }
}
