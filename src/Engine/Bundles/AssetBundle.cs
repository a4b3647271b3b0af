using Engine.Bundles;
using Engine.Threading;

namespace Engine;

/// <summary>
/// An open bundle file: named assets loaded on demand, at once or over frames, kept by the bundle so a name gives
/// the same object until the bundle is unloaded. The file stays open until <see cref="Unload"/>.
/// </summary>
public sealed class AssetBundle : Object
{
    /// <summary>Where a package file is named inside the application package: data path + "!assets/" + file.</summary>
    public const string PackageMarker = "!assets/";

    readonly BundleRegistry registry;
    readonly BundleHeader header;
    readonly FileStream file;
    readonly Dictionary<(int entry, Type type), Object> loaded = new();
    readonly HashSet<(int entry, Type type)> reading = new();
    readonly Dictionary<string, int> byFullName, byStem, byFileName;
    bool unloaded;

    AssetBundle(BundleRegistry registry, BundleHeader header, FileStream file)
    {
        this.registry = registry;
        this.header = header;
        this.file = file;
        name = header.Name;
        Index(header, out byFullName, out byStem, out byFileName);
    }

    /// <summary>The bundles this one was built against; their assets resolve its references while they are open.</summary>
    internal IReadOnlyList<string> DependencyNames => header.Dependencies;

    /// <summary>True for a bundle that holds only scenes.</summary>
    public bool isStreamedSceneAssetBundle =>
        header.Entries.Length > 0 && header.Entries.All(e => e.Kind == SceneKind);

    const string SceneKind = ".scene";

    /// <summary>Opens the bundle file now; null (logged) when it is missing, damaged or its bundle is already open.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        MainThread.Assert("AssetBundle.LoadFromFile");
        return Open(path);
    }

    /// <summary>Opens the bundle file in a later frame; larger priorities are served first.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        MainThread.Assert("AssetBundle.LoadFromFileAsync");
        var request = new AssetBundleCreateRequest(path);
        EngineRuntime.Current.Routines.Track(request);
        return request;
    }

    internal static AssetBundle? Open(string path)
    {
        var registry = BundleRegistry.Current;
        FileStream? stream = null;
        try
        {
            stream = new FileStream(ResolvePackagePath(path), FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
            var header = BundleArchive.ReadHeader(stream);
            if (registry.Find(header.Name) != null)
            {
                Debug.LogError($"The AssetBundle '{path}' can't be loaded because another AssetBundle with the same name '{header.Name}' is already loaded.");
                stream.Dispose();
                return null;
            }
            var bundle = new AssetBundle(registry, header, stream);
            registry.Add(bundle);
            return bundle;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or NotSupportedException)
        {
            stream?.Dispose();
            Debug.LogError($"Unable to open archive file: {path} ({e.Message})");
            return null;
        }
    }

    /// <summary>
    /// A file named inside the application package is read from the content's shipped-files folder, which stands in
    /// for the package here.
    /// </summary>
    static string ResolvePackagePath(string path)
    {
        var marker = path.IndexOf(PackageMarker, StringComparison.Ordinal);
        if (marker < 0) return path;
        var package = Path.GetFullPath(path[..marker]);
        if (package != Path.GetFullPath(Application.dataPath))
            throw new ArgumentException($"'{path}' names a package other than this program's content");
        var inside = path[(marker + PackageMarker.Length)..];
        var root = Path.GetFullPath(Application.streamingAssetsPath);
        var full = Path.GetFullPath(Path.Combine(root, inside));
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ArgumentException($"'{path}' leaves the package's shipped files");
        return full;
    }

    /// <summary>Every asset name in the bundle, lower-cased, in the order they were packed.</summary>
    public string[] GetAllAssetNames() =>
        header.Entries.Where(e => e.Kind != SceneKind).Select(e => e.Name.ToLowerInvariant()).ToArray();

    /// <summary>The paths of the scenes in the bundle.</summary>
    public string[] GetAllScenePaths() => header.Entries.Where(e => e.Kind == SceneKind).Select(e => e.Name).ToArray();

    /// <summary>Whether the bundle holds an asset of that name (full name, name without extension, or file name).</summary>
    public bool Contains(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return FindEntry(name) >= 0;
    }

    public Object? LoadAsset(string name) => LoadAsset(name, typeof(Object));

    public T? LoadAsset<T>(string name) where T : Object => LoadAsset(name, typeof(T)) as T;

    /// <summary>The asset now, or null when the bundle lacks it or holds it as another type.</summary>
    public Object? LoadAsset(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        MainThread.Assert("AssetBundle.LoadAsset");
        if (!CheckOpen("LoadAsset")) return null;
        var index = FindEntry(name);
        return index < 0 ? null : LoadEntry(index, type);
    }

    public AssetBundleRequest LoadAssetAsync(string name) => LoadAssetAsync(name, typeof(Object));

    public AssetBundleRequest LoadAssetAsync<T>(string name) where T : Object => LoadAssetAsync(name, typeof(T));

    /// <summary>Loads the asset in a later frame; its priority may be changed until then.</summary>
    public AssetBundleRequest LoadAssetAsync(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        MainThread.Assert("AssetBundle.LoadAssetAsync");
        var request = new AssetBundleRequest(this, name, type);
        EngineRuntime.Current.Routines.Track(request);
        return request;
    }

    public Object[] LoadAllAssets() => LoadAllAssets(typeof(Object));

    public T[] LoadAllAssets<T>() where T : Object => LoadAllAssets(typeof(T)).Cast<T>().ToArray();

    /// <summary>Every asset of the type with those it brings (a texture's sprites), in packing order; scenes are not assets.</summary>
    public Object[] LoadAllAssets(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        MainThread.Assert("AssetBundle.LoadAllAssets");
        if (!CheckOpen("LoadAllAssets")) return [];
        var result = new List<Object>();
        for (int i = 0; i < header.Entries.Length; i++)
            if (header.Entries[i].Kind != SceneKind) LoadWithSubAssets(i, type, result);
        return result.ToArray();
    }

    public Object[] LoadAssetWithSubAssets(string name) => LoadAssetWithSubAssets(name, typeof(Object));

    public T[] LoadAssetWithSubAssets<T>(string name) where T : Object => LoadAssetWithSubAssets(name, typeof(T)).Cast<T>().ToArray();

    /// <summary>The asset and those it brings (a texture and its sprites) that are of the type.</summary>
    public Object[] LoadAssetWithSubAssets(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        MainThread.Assert("AssetBundle.LoadAssetWithSubAssets");
        if (!CheckOpen("LoadAssetWithSubAssets")) return [];
        var index = FindEntry(name);
        var result = new List<Object>();
        if (index >= 0) LoadWithSubAssets(index, type, result);
        return result.ToArray();
    }

    void LoadWithSubAssets(int index, Type type, List<Object> result)
    {
        // an entry none of whose loaders makes the type is not read at all
        var loaders = registry.LoadersFor(header.Entries[index].Kind);
        if (!loaders.Any(l => Fits(l.AssetType, type))) return;
        var first = result.Count;
        if (LoadEntry(index, type) is { } asset) result.Add(asset);
        foreach (var loader in loaders)
            if (typeof(ISubAssetOwner).IsAssignableFrom(loader.AssetType) && LoadWith(index, loader) is ISubAssetOwner owner)
                foreach (var sub in owner.SubAssets)
                    if (type.IsInstanceOfType(sub) && result.IndexOf(sub, first) < 0) result.Add(sub);
    }

    /// <summary>
    /// Closes the file. With false, the objects already loaded stay usable; with true they are destroyed as well.
    /// Objects instantiated from them are scene objects and stay either way.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        MainThread.Assert("AssetBundle.Unload");
        if (unloaded) return;
        unloaded = true;
        file.Dispose();
        registry.Remove(this);
        if (unloadAllLoadedObjects)
            foreach (var asset in loaded.Values.Distinct())
                if (!asset.IsDestroyed) EngineRuntime.Current.Lifecycle.DestroyNow(asset);
        loaded.Clear();
        MarkDestroyed();
    }

    /// <summary>Every bundle open now.</summary>
    public static AssetBundle[] GetAllLoadedAssetBundles() => BundleRegistry.Current.Open.ToArray();

    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var b in GetAllLoadedAssetBundles()) b.Unload(unloadAllObjects);
    }

    /// <summary>
    /// Makes assets of the kind (their file extension, or "manifest") loadable as the type. The loader gets the
    /// bundle, the asset's name and its bytes. A later registration for the same kind and type replaces the earlier.
    /// </summary>
    public static void RegisterLoader(string kind, Type assetType, Func<AssetBundle, string, byte[], Object?> load) =>
        BundleRegistry.Current.Register(kind, assetType, load);

    internal bool IsUnloaded => unloaded;

    bool CheckOpen(string what)
    {
        if (!unloaded) return true;
        Debug.LogError($"AssetBundle.{what}: the bundle '{name}' has been unloaded.");
        return false;
    }

    /// <summary>The entry for a name: the full name, then the name without extension, then the file name alone.</summary>
    internal int FindEntry(string assetName)
    {
        if (byFullName.TryGetValue(assetName, out var index)) return index;
        if (byStem.TryGetValue(assetName, out index)) return index;
        if (assetName.Contains('/')) return -1;
        return byFileName.TryGetValue(assetName, out index) ? index : -1;
    }

    // lookups by the three forms of a name, the first packed asset winning, so a load never scans the header
    static void Index(BundleHeader header, out Dictionary<string, int> full, out Dictionary<string, int> stem,
        out Dictionary<string, int> file)
    {
        full = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase);
        stem = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase);
        file = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase);
        for (int i = 0; i < header.Entries.Length; i++)
        {
            var name = header.Entries[i].Name;
            full.TryAdd(name, i);
            stem.TryAdd(WithoutExtension(name), i);
        }
        for (int i = 0; i < header.Entries.Length; i++)
        {
            var fileName = header.Entries[i].Name[(header.Entries[i].Name.LastIndexOf('/') + 1)..];
            file.TryAdd(fileName, i);
        }
        for (int i = 0; i < header.Entries.Length; i++)
        {
            var fileName = header.Entries[i].Name[(header.Entries[i].Name.LastIndexOf('/') + 1)..];
            file.TryAdd(WithoutExtension(fileName), i);
        }
    }

    static string WithoutExtension(string assetName)
    {
        var slash = assetName.LastIndexOf('/');
        var dot = assetName.LastIndexOf('.');
        return dot > slash + 1 ? assetName[..dot] : assetName;
    }

    internal Object? LoadEntry(int index, Type type)
    {
        var entry = header.Entries[index];
        if (entry.Kind == SceneKind) return null;
        foreach (var loader in registry.LoadersFor(entry.Kind))
        {
            if (!Fits(loader.AssetType, type)) continue;
            var asset = LoadWith(index, loader);
            if (asset is null) continue;
            if (type.IsInstanceOfType(asset)) return asset;
            // a template asked for by one of its root's component types gives that component
            if (asset is GameObject go && typeof(Component).IsAssignableFrom(type) && go.GetComponent(type) is { } c) return c;
        }
        return null;
    }

    static bool Fits(Type produced, Type requested) =>
        requested.IsAssignableFrom(produced) || produced.IsAssignableFrom(requested) ||
        (produced == typeof(GameObject) && typeof(Component).IsAssignableFrom(requested));

    Object? LoadWith(int index, BundleAssetLoader loader)
    {
        var key = (index, loader.AssetType);
        if (loaded.TryGetValue(key, out var known) && !known.IsDestroyed) return known;
        var entry = header.Entries[index];
        // a loader may read its entry as another type (a sprite its texture), never as the type being loaded
        if (!reading.Add(key))
        {
            Debug.LogError($"The asset '{entry.Name}' of the bundle '{name}' refers to itself while it is being loaded.");
            return null;
        }
        Object? asset;
        try
        {
            asset = loader.Load(this, entry.Name, ReadBytes(entry));
        }
        catch (Templates.TemplateFormatException e)
        {
            Debug.LogError($"The template '{entry.Name}' of the bundle '{name}' couldn't be loaded: {e.Message}");
            return null;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or Newtonsoft.Json.JsonException)
        {
            Debug.LogError($"The asset '{entry.Name}' of the bundle '{name}' couldn't be read: {e.Message}");
            return null;
        }
        finally
        {
            reading.Remove(key);
        }
        if (asset is null) return null;
        if (asset.name.Length == 0) asset.name = BundleRegistry.StemOf(entry.Name);
        loaded[key] = asset;
        return asset;
    }

    byte[] ReadBytes(BundleHeader.Entry entry)
    {
        var bytes = new byte[entry.Length];
        file.Seek(header.DataStart + entry.Offset, SeekOrigin.Begin);
        file.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>The text of a scene of this bundle by scene name (file name without extension) or by path.</summary>
    internal string? FindSceneText(string sceneName)
    {
        if (unloaded) return null;
        foreach (var e in header.Entries)
        {
            if (e.Kind != SceneKind) continue;
            if (BundleRegistry.StemOf(e.Name) == sceneName || e.Name == sceneName || WithoutExtension(e.Name) == sceneName)
                return System.Text.Encoding.UTF8.GetString(ReadBytes(e));
        }
        return null;
    }
}
