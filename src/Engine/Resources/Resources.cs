using Engine.Threading;

namespace Engine;

/// <summary>
/// The built-in resources: files under the content's "Resources" folder, loaded by path without extension
/// ("Config/app_info" finds "Resources/Config/app_info.json"); a file whose full name is the path's last part also
/// matches ("Lua/Main.lua" finds "Lua/Main.lua.txt" and "Lua/Main.lua"). A typed load skips files of other types.
/// </summary>
public static class Resources
{
    static ResourceStore Store => EngineRuntime.Current.ResourceStore;

    public static Object? Load(string path) => Load(path, typeof(Object));

    public static T? Load<T>(string path) where T : Object => Load(path, typeof(T)) as T;

    public static Object? Load(string path, Type systemTypeInstance)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(systemTypeInstance);
        MainThread.Assert("Resources.Load");
        return Store.Load(path, systemTypeInstance);
    }

    public static ResourceRequest LoadAsync(string path) => LoadAsync(path, typeof(Object));

    public static ResourceRequest LoadAsync<T>(string path) where T : Object => LoadAsync(path, typeof(T));

    /// <summary>Loads in a later frame; larger priorities are served first.</summary>
    public static ResourceRequest LoadAsync(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(type);
        MainThread.Assert("Resources.LoadAsync");
        var runtime = EngineRuntime.Current;
        var request = new ResourceRequest(runtime.ResourceStore, path, type);
        runtime.Routines.Track(request);
        return request;
    }

    /// <summary>Every asset of the folder and its subfolders ("" for all), in path order.</summary>
    public static Object[] LoadAll(string path) => LoadAll(path, typeof(Object));

    public static Object[] LoadAll(string path, Type systemTypeInstance)
    {
        ArgumentNullException.ThrowIfNull(path);
        MainThread.Assert("Resources.LoadAll");
        return Store.LoadAll(path, systemTypeInstance);
    }

    public static T[] LoadAll<T>(string path) where T : Object => LoadAll(path, typeof(T)).Cast<T>().ToArray();

    /// <summary>Forgets the asset; it compares equal to null from now on, and a new load reads the file again.</summary>
    public static void UnloadAsset(Object assetToUnload)
    {
        ArgumentNullException.ThrowIfNull(assetToUnload);
        MainThread.Assert("Resources.UnloadAsset");
        Store.Unload(assetToUnload);
    }

    public static AsyncOperation UnloadUnusedAssets()
    {
        MainThread.Assert("Resources.UnloadUnusedAssets");
        var runtime = EngineRuntime.Current;
        runtime.ResourceStore.UnloadUnused();
        var op = new AsyncOperation();
        runtime.Routines.Track(op);
        return op;
    }

    /// <summary>
    /// Makes files with the extension loadable as assets of the type; the loader gets the file's full path. A later
    /// registration for the same extension and type replaces the earlier one.
    /// </summary>
    public static void RegisterLoader(string extension, Type assetType, Func<string, Object?> load) =>
        Store.Register(extension, assetType, load);
}
