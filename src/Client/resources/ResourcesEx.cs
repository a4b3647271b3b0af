using System.Collections;
using Engine;

/// <summary>
/// The direct resource layer: every load asks the bundles first and the built-in resources second; asynchronous
/// loads try the language variant of a path first and run as routines on the frame-callback hub. No queue.
/// </summary>
public static partial class ResourcesEx
{
    static readonly RuntimeScoped<Func<string, string>> languagePath = new();

    /// <summary>
    /// The language variant of a resource path; the path itself until the language tables install theirs.
    /// </summary>
    internal static Func<string, string> LanguagePath
    {
        get => languagePath.Value ?? (static p => p);
        set => languagePath.Value = value;
    }

    public static Engine.Object? LoadAsset(string path) => LoadAsset(path, null);

    public static T? LoadAsset<T>(string path) where T : Engine.Object => LoadAsset(path, typeof(T)) as T;

    /// <summary>The bundle asset, else the built-in one; no language variant.</summary>
    public static Engine.Object? LoadAsset(string path, Type? type)
    {
        if (path == null) return null;
        SheetRecordFile.EnsureRegistered();
        return NewBundleManager.instance.LoadAsset(path, type) ?? Load(path, type);
    }

    public static Engine.Object? Load(string path, Type? type) => type == null ? Resources.Load(path) : Resources.Load(path, type);

    public static ResourceRequest LoadAsync(string path, Type? type) =>
        type == null ? Resources.LoadAsync(path) : Resources.LoadAsync(path, type);

    /// <summary>All built-in assets of the type at the path; null when there are none.</summary>
    public static T[]? LoadAll<T>(string path) where T : Engine.Object
    {
        var all = Resources.LoadAll<T>(path);
        return all.Length == 0 ? null : all;
    }

    public static void LoadAssetAsync(string path, int priority, AsyncCallBack<Engine.Object?>? callback) =>
        LoadAssetAsync(path, null, priority, callback);

    /// <summary>
    /// Searches the language variant, then the path itself, each in the bundles and then the built-in resources, one
    /// step per frame; calls back once with what it found or null.
    /// </summary>
    public static void LoadAssetAsync(string path, Type? type, int priority, AsyncCallBack<Engine.Object?>? callback)
    {
        if (string.IsNullOrEmpty(path))
        {
            callback?.Invoke(null);
            return;
        }
        SheetRecordFile.EnsureRegistered();
        Hub().StartCoroutine(AsyncLoader(path, type, priority, callback));
    }

    static MyEventObject Hub() =>
        MyEventObject.instance ?? throw new InvalidOperationException("asynchronous loads need a live MyEventObject to run on");

    static IEnumerator AsyncLoader(string path, Type? type, int priority, AsyncCallBack<Engine.Object?>? callback)
    {
        var found = new Found();
        var search = Search(LanguagePath(path), type, priority, found);
        while (search.MoveNext()) yield return null;
        if (found.asset == null)
        {
            search = Search(path, type, priority, found);
            while (search.MoveNext()) yield return null;
        }
        callback?.Invoke(found.asset);
    }

    sealed class Found
    {
        public Engine.Object? asset;
    }

    static IEnumerator Search(string path, Type? type, int priority, Found found)
    {
        Engine.Object? asset = null;
        var bundleOperation = NewBundleManager.instance.LoadAssetAsync(path, type, priority);
        if (bundleOperation != null)
        {
            while (!bundleOperation.isDone) yield return null;
            asset = bundleOperation.asset;
        }
        if (asset == null)
        {
            var request = LoadAsync(path, type);
            request.priority = priority;
            while (!request.isDone) yield return null;
            asset = request.asset;
        }
        found.asset = asset ? asset : null;
    }

    /// <summary>The shader from its bundle, else the engine's shader of that name.</summary>
    public static Shader? LoadShader(string shaderName) => NewBundleManager.instance.LoadShader(shaderName) ?? Shader.Find(shaderName);

    /// <summary>Opens the scene's bundle when it lives in one, then loads the scene now.</summary>
    public static void LoadScene(string sceneName, LoadSceneMode mode = LoadSceneMode.Single)
    {
        NewBundleManager.instance.PrepareForLoadScene(sceneName);
        SceneManager.LoadScene(sceneName, mode);
    }

    public static LoadSceneAsyncOperation LoadSceneAsync(string sceneName, LoadSceneMode mode = LoadSceneMode.Single,
        int priority = ResourceManager.default_priority) =>
        new(sceneName, mode, priority);
}
