using System.Collections;
using System.Text;
using Engine;
using Engine.Threading;
using Newtonsoft.Json;

/// <summary>
/// Turns a requested asset path into an asset of one of the bundles of the installed configuration: the map in the
/// bundle "config" names the bundle, the manifest in the bundle "manifest" names what it depends on, and every bundle
/// opened stays open until all are unloaded. It never falls back to built-in resources itself. One per engine.
/// </summary>
public partial class NewBundleManager
{
    public static readonly string assetToBundleConfigName = "asset_to_bundle";
    public static readonly string assetToBundleConfigPath = "Assets/asset_bundle/" + assetToBundleConfigName + ".txt";
    public static readonly string configBundleName = "config";

    const string manifestBundleName = "manifest";

    // the name the engine gives the manifest inside its bundle
    const string manifestAssetName = "AssetBundleManifest";

    static readonly RuntimeScoped<NewBundleManager> current = new();

    public BundleVersionConfig? config;
    public AssetToBundleMap? assetToBundleMap;
    public Dictionary<string, AssetBundle> bundleMap = new();
    public AssetBundleManifest? manifest;
    internal readonly Dictionary<string, IEnumerator> createBundleIEnumeratorMap = new();

    // counts installed configurations, so work begun for an earlier one never touches the state of a later one
    int generation;

    /// <summary>The manager of the running engine, made on first use.</summary>
    public static NewBundleManager instance => current.GetOrCreate(() => new NewBundleManager());

    /// <summary>
    /// Installs the configuration and reads its map and manifest on the host; the callback runs when that is over,
    /// also when a bundle of the chain is missing (then no map is read and every lookup answers null).
    /// </summary>
    public void SetVersionBundleConfig(BundleVersionConfig? newConfig, MonoBehaviour host, Action callback)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(callback);
        MainThread.Assert("NewBundleManager.SetVersionBundleConfig");
        if (config != null && newConfig != null && config.Equals(newConfig))
        {
            callback();
            return;
        }
        ConsumeTime.Log("NewBundleManager.SetVersionBundleConfig_1", () =>
        {
            UnloadAll(false);
            assetToBundleMap = null;
            manifest = null;
            createBundleIEnumeratorMap.Clear();
            generation++;
        });
        var start = false;
        ConsumeTime.Log("NewBundleManager.SetVersionBundleConfig_2", () =>
        {
            config = newConfig;
            start = config != null;
        });
        if (!start)
        {
            callback();
            return;
        }
        host.StartCoroutine(ReadConfig(generation, callback));
    }

    IEnumerator ReadConfig(int readFor, Action callback)
    {
        var manifestOpening = LoadAssetBundleAsync(manifestBundleName, 0);
        while (manifestOpening.MoveNext()) yield return null;
        if (readFor != generation)
        {
            callback();
            yield break;
        }
        if (bundleMap.TryGetValue(manifestBundleName, out var manifestBundle))
        {
            var request = manifestBundle.LoadAssetAsync<AssetBundleManifest>(manifestAssetName);
            while (!request.isDone) yield return null;
            if (readFor != generation)
            {
                callback();
                yield break;
            }
            manifest = request.asset as AssetBundleManifest;
        }

        var configName = ConfigBundleName();
        var configOpening = LoadAssetBundleAsync(configName, 0);
        while (configOpening.MoveNext()) yield return null;
        if (readFor != generation)
        {
            callback();
            yield break;
        }
        if (!bundleMap.TryGetValue(configName, out var configBundle))
        {
            // no map: lookups answer null and the layer above uses the built-in resources
            Debug.LogError("config bundle not found");
            callback();
            yield break;
        }
        var mapRequest = configBundle.LoadAssetAsync<TextAsset>(assetToBundleConfigPath);
        while (!mapRequest.isDone) yield return null;
        if (readFor != generation || mapRequest.asset is not TextAsset mapAsset)
        {
            if (readFor == generation) Debug.LogError("asset to bundle map not found in the config bundle: " + assetToBundleConfigPath);
            callback();
            yield break;
        }
        var text = mapAsset.text;
        Dispatcher.RunAsync(() =>
        {
            AssetToBundleMap? map = null;
            try
            {
                map = JsonConvert.DeserializeObject<AssetToBundleMap>(text);
            }
            catch (JsonException e)
            {
                Debug.LogError("asset to bundle map unreadable: " + e.Message);
            }
            finally
            {
                // stored on the main thread, where every lookup reads it
                Dispatcher.QueueOnMainThread(() =>
                {
                    if (readFor == generation) assetToBundleMap = map;
                    callback();
                });
            }
        }, "NewBundleManager.ReadConfig");
    }

    string ConfigBundleName() => config is { bundle_name_encoded: true } ? MD5Hash.HashString(configBundleName) : configBundleName;

    public Engine.Object? LoadAsset(string path) => LoadAsset(path, null);

    public T? LoadAsset<T>(string path) where T : Engine.Object => LoadAsset(path, typeof(T)) as T;

    /// <summary>The asset from its bundle, or null when no map is read, the path is not mapped or the bundle is absent.</summary>
    public Engine.Object? LoadAsset(string path, Type? type)
    {
        if (assetToBundleMap == null || path == null || !assetToBundleMap.assetBundleMap.TryGetValue(path, out var entry)) return null;
        return Load(LoadAssetBundle(entry.Value), entry.Key, type);
    }

    public LoadAssetAsyncOperation? LoadAssetAsync(string path, int priority) => LoadAssetAsync(path, null, priority);

    public LoadAssetAsyncOperation? LoadAssetAsync<T>(string path, int priority) where T : Engine.Object =>
        LoadAssetAsync(path, typeof(T), priority);

    /// <summary>A new polled load, or null when no map is read or the path is not mapped.</summary>
    public LoadAssetAsyncOperation? LoadAssetAsync(string path, Type? type, int priority)
    {
        if (assetToBundleMap == null || path == null || !assetToBundleMap.assetBundleMap.TryGetValue(path, out var entry)) return null;
        return new LoadAssetAsyncOperation(this, entry.Value, entry.Key, type, priority);
    }

    /// <summary>The shader from its bundle, or null when no map is read, the name is not mapped or the bundle is absent.</summary>
    public Shader? LoadShader(string shaderName)
    {
        if (assetToBundleMap == null || shaderName == null || !assetToBundleMap.shaderBundleMap.TryGetValue(shaderName, out var entry)) return null;
        return Load(LoadAssetBundle(entry.Value), entry.Key, typeof(Shader)) as Shader;
    }

    /// <summary>Opens the scene's bundle now; false when the scene is in no bundle or no map is read.</summary>
    public bool PrepareForLoadScene(string sceneName)
    {
        if (assetToBundleMap == null || sceneName == null || !assetToBundleMap.sceneBundleMap.TryGetValue(sceneName, out var bundleName))
            return false;
        LoadAssetBundle(bundleName);
        return true;
    }

    /// <summary>A polled open of the scene's bundle, or null when the scene is in no bundle or no map is read.</summary>
    public LoadAssetAsyncOperation? PrepareForLoadSceneAsync(string sceneName, int priority)
    {
        if (assetToBundleMap == null || sceneName == null || !assetToBundleMap.sceneBundleMap.TryGetValue(sceneName, out var bundleName))
            return null;
        return new LoadAssetAsyncOperation(this, bundleName, null, null, priority);
    }

    /// <summary>Opens every bundle of the installed configuration, one after another.</summary>
    public void LoadAll()
    {
        if (config == null) return;
        foreach (var bundleName in config.bundles.Keys.ToArray()) LoadAssetBundle(bundleName);
    }

    /// <summary>
    /// Closes every open bundle; with true, the objects loaded from them are destroyed too, except the manifest,
    /// which the manager goes on reading.
    /// </summary>
    public void UnloadAll(bool unloadAllLoadedObjects)
    {
        var open = bundleMap.ToArray();
        bundleMap.Clear();
        foreach (var (bundleName, bundle) in open)
            if (bundle) bundle.Unload(unloadAllLoadedObjects && bundleName != manifestBundleName);
    }

    /// <summary>The open bundle "config" (under its encoded name when names are encoded), whatever name is passed.</summary>
    public AssetBundle? GetAssetBundle(string bundleName)
    {
        if (config == null) return null;
        return bundleMap.TryGetValue(ConfigBundleName(), out var bundle) ? bundle : null;
    }

    public string ConvertToHashName(string name) => MD5Hash.HashString(name);

    public override string ToString()
    {
        var text = new StringBuilder("count: ").Append(bundleMap.Count).Append('\n');
        foreach (var bundleName in bundleMap.Keys) text.Append(bundleName).Append('\n');
        return text.ToString();
    }

    static Engine.Object? Load(AssetBundle? bundle, string assetName, Type? type)
    {
        if (bundle == null || string.IsNullOrEmpty(assetName)) return null;
        return type == null ? bundle.LoadAsset(assetName) : bundle.LoadAsset(assetName, type);
    }

    internal static AssetBundleRequest? LoadAsync(AssetBundle? bundle, string assetName, Type? type)
    {
        if (bundle == null || string.IsNullOrEmpty(assetName)) return null;
        return type == null ? bundle.LoadAssetAsync(assetName) : bundle.LoadAssetAsync(assetName, type);
    }
}
