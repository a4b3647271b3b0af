using Engine.Templates;

// the built-in resources' internals stay in namespace Engine: Engine.Resources is the public class
namespace Engine;

/// <summary>
/// The built-in resources of one runtime: files under the content's "Resources" folder, found by path without
/// extension, turned into assets by the loader registered for their extension, and cached so a path gives the same
/// asset until it is unloaded.
/// </summary>
sealed class ResourceStore
{
    static readonly string[] TextExtensions = [".txt", ".json", ".bytes", ".lua", ".xml", ".csv", ".md", ".proto"];

    readonly string root;
    readonly Dictionary<string, List<ResourceLoader>> loaders = new(StringComparer.OrdinalIgnoreCase);
    readonly ResourceLoader fallback;
    readonly Dictionary<(string file, Type type), WeakReference<Object>> cache = new();
    readonly HashSet<Object> held = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<string, (DateTime stamp, string[] names)> listings = new(StringComparer.Ordinal);
    readonly HashSet<(string file, Type type)> loading = new();

    public ResourceStore(string contentPath)
    {
        root = Path.GetFullPath(Path.Combine(contentPath, "Resources"));
        fallback = new ResourceLoader("", typeof(TextAsset), LoadText);
        foreach (var ext in TextExtensions) Register(ext, typeof(TextAsset), LoadText);
        Register(".prefab", typeof(GameObject), LoadTemplate);
        AssetLoaders.Register(this);
    }

    static Object LoadText(string file) => new TextAsset(File.ReadAllBytes(file), Stem(Path.GetFileName(file)));

    static Object LoadTemplate(string file)
    {
        var prototype = TemplateReader.ReadPrototype(File.ReadAllText(file), Path.GetFileName(file));
        prototype.name = Stem(Path.GetFileName(file));
        return prototype;
    }

    /// <summary>The latest loader for an extension and type replaces an earlier one; other types add to the list.</summary>
    public void Register(string extension, Type assetType, Func<string, Object?> load)
    {
        ArgumentException.ThrowIfNullOrEmpty(extension);
        ArgumentNullException.ThrowIfNull(assetType);
        ArgumentNullException.ThrowIfNull(load);
        if (!typeof(Object).IsAssignableFrom(assetType))
            throw new ArgumentException($"'{assetType.FullName}' is not an engine object type.", nameof(assetType));
        var ext = extension.StartsWith('.') ? extension : "." + extension;
        if (!loaders.TryGetValue(ext, out var list)) loaders[ext] = list = new List<ResourceLoader>();
        list.RemoveAll(l => l.AssetType == assetType);
        list.Insert(0, new ResourceLoader(ext, assetType, load));
    }

    public Object? Load(string path, Type type)
    {
        if (!TryNormalize(path, allowEmpty: false, out var normalized)) return null;
        var slash = normalized.LastIndexOf('/');
        var dir = slash < 0 ? root : Path.Combine(root, normalized[..slash]);
        var name = normalized[(slash + 1)..];
        foreach (var file in Candidates(dir, name))
        {
            var asset = LoadFile(file, type);
            if (asset is not null) return asset;
        }
        return null;
    }

    /// <summary>
    /// The assets of a folder and its subfolders, or of the file the path names when there is no such folder; each
    /// file's asset comes with those it brings (a texture's sprites).
    /// </summary>
    public Object[] LoadAll(string path, Type type)
    {
        if (!TryNormalize(path, allowEmpty: true, out var normalized)) return [];
        var dir = normalized.Length == 0 ? root : Path.Combine(root, normalized);
        List<string> files;
        if (Directory.Exists(dir))
        {
            files = Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories).ToList();
            files.Sort(StringComparer.Ordinal);
        }
        else
        {
            var slash = normalized.LastIndexOf('/');
            files = Candidates(slash < 0 ? root : Path.Combine(root, normalized[..slash]), normalized[(slash + 1)..]).ToList();
        }
        var result = new List<Object>();
        foreach (var file in files)
        {
            // a file none of whose loaders makes the type is not read at all: no image is decoded to find shaders
            var loaders = LoadersFor(Path.GetExtension(file));
            if (!loaders.Any(l => Fits(l.AssetType, type))) continue;
            var first = result.Count;
            if (LoadFile(file, type) is { } asset) result.Add(asset);
            foreach (var loader in loaders)
                if (typeof(ISubAssetOwner).IsAssignableFrom(loader.AssetType) && LoadCached(file, loader) is ISubAssetOwner owner)
                    foreach (var sub in owner.SubAssets)
                        if (type.IsInstanceOfType(sub) && result.IndexOf(sub, first) < 0) result.Add(sub);
        }
        return result.ToArray();
    }

    /// <summary>The asset of one file of the built-in resources as the type, through the loaders of its extension.</summary>
    public Object? LoadFile(string file, Type type)
    {
        foreach (var loader in LoadersFor(Path.GetExtension(file)))
        {
            if (!Fits(loader.AssetType, type)) continue;
            var asset = LoadCached(file, loader);
            if (asset is null) continue;
            if (type.IsInstanceOfType(asset)) return asset;
            // a template asked for by one of its root's component types gives that component
            if (asset is GameObject go && typeof(Component).IsAssignableFrom(type) && go.GetComponent(type) is { } c)
                return c;
        }
        return null;
    }

    static bool Fits(Type produced, Type requested) =>
        requested.IsAssignableFrom(produced) || produced.IsAssignableFrom(requested) ||
        (produced == typeof(GameObject) && typeof(Component).IsAssignableFrom(requested));

    IEnumerable<ResourceLoader> LoadersFor(string extension) =>
        loaders.TryGetValue(extension, out var list) && list.Count > 0 ? list : [fallback];

    Object? LoadCached(string file, ResourceLoader loader)
    {
        var key = (file, loader.AssetType);
        if (cache.TryGetValue(key, out var weak) && weak.TryGetTarget(out var cached) && !cached.IsDestroyed)
        {
            held.Add(cached);
            return cached;
        }
        // loaders may load the same file as another type (a sprite its texture), never as the type being loaded
        if (!loading.Add(key))
        {
            Debug.LogError($"The resource '{file}' refers to itself while it is being loaded.");
            return null;
        }
        Object? asset;
        try
        {
            asset = loader.Load(file);
        }
        catch (TemplateFormatException e)
        {
            Debug.LogError($"The template '{Relative(file)}' couldn't be loaded: {e.Message}");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Debug.LogError($"The resource '{Relative(file)}' couldn't be read: {e.Message}");
            return null;
        }
        finally
        {
            loading.Remove(key);
        }
        if (asset is null) return null;
        if (asset.name.Length == 0) asset.name = Stem(Path.GetFileName(file));
        cache[key] = new WeakReference<Object>(asset);
        held.Add(asset);
        return asset;
    }

    /// <summary>Files whose name without extension is the path's last part, then a file named exactly so.</summary>
    IEnumerable<string> Candidates(string dir, string name)
    {
        var names = Listing(dir);
        foreach (var n in names)
            if (Stem(n) == name) yield return Path.Combine(dir, n);
        foreach (var n in names)
            if (n == name && Stem(n) != name) yield return Path.Combine(dir, n);
    }

    /// <summary>File names of a folder, re-read only when the folder changed.</summary>
    string[] Listing(string dir)
    {
        if (!Directory.Exists(dir)) return [];
        var stamp = Directory.GetLastWriteTimeUtc(dir);
        if (listings.TryGetValue(dir, out var known) && known.stamp == stamp) return known.names;
        var names = Directory.EnumerateFiles(dir).Select(f => Path.GetFileName(f)).ToArray();
        Array.Sort(names, StringComparer.Ordinal);
        listings[dir] = (stamp, names);
        return names;
    }

    static string Stem(string fileName)
    {
        var dot = fileName.LastIndexOf('.');
        return dot <= 0 ? fileName : fileName[..dot];
    }

    string Relative(string file) => Path.GetRelativePath(root, file).Replace('\\', '/');

    /// <summary>Resource paths come from scripts: relative, '/' separated, no "." or ".." parts.</summary>
    static bool TryNormalize(string path, bool allowEmpty, out string normalized)
    {
        normalized = (path ?? "").Replace('\\', '/').Trim('/');
        if (normalized.Length == 0) return allowEmpty;
        foreach (var part in normalized.Split('/'))
            if (part.Length == 0 || part == "." || part == "..")
                return false;
        return true;
    }

    public bool Unload(Object asset)
    {
        if (asset is GameObject or Component)
        {
            Debug.LogError("UnloadAsset may only be used on individual assets and can not be used on GameObjects or Components.");
            return false;
        }
        held.Remove(asset);
        // removing while enumerating is allowed for a dictionary, and a plain loop compiles nothing at first use
        foreach (var (key, weak) in cache)
            if (weak.TryGetTarget(out var cached) && ReferenceEquals(cached, asset))
                cache.Remove(key);
        asset.MarkDestroyed();
        return true;
    }

    /// <summary>Lets go of every asset; those still referenced elsewhere stay cached and keep their identity.</summary>
    public void UnloadUnused()
    {
        held.Clear();
        foreach (var (key, weak) in cache)
            if (!weak.TryGetTarget(out _))
                cache.Remove(key);
    }
}
