using Engine.Scenes;
using Engine.Threading;

namespace Engine;

/// <summary>Loads scenes by name from the content's "Scenes" folder (or a registered source), at once or over frames.</summary>
public static class SceneManager
{
    static SceneState State => EngineRuntime.Current.Scenes;

    public static int sceneCount => State.Loaded.Count;

    public static event Action<Scene, LoadSceneMode>? sceneLoaded
    {
        add => State.SceneLoaded += value;
        remove => State.SceneLoaded -= value;
    }

    public static event Action<Scene>? sceneUnloaded
    {
        add => State.SceneUnloaded += value;
        remove => State.SceneUnloaded -= value;
    }

    public static Scene GetActiveScene() => new(State.Active);

    public static bool SetActiveScene(Scene scene)
    {
        if (scene.Data is not { IsLoaded: true } data || !State.Loaded.Contains(data)) return false;
        State.SetActive(data);
        return true;
    }

    public static Scene GetSceneAt(int index)
    {
        var list = State.Loaded;
        if ((uint)index >= (uint)list.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"{list.Count} scenes are loaded.");
        return new Scene(list[index]);
    }

    public static Scene GetSceneByName(string name)
    {
        foreach (var s in State.Loaded)
            if (s.Name == name) return new Scene(s);
        return default;
    }

    /// <summary>Lets later layers (asset bundles) supply a scene's text by name; null means "not mine".</summary>
    public static void RegisterSceneSource(Func<string, string?> findSceneText) => State.RegisterSource(findSceneText);

    /// <summary>Loads the scene now: with Single, every object not kept across loads is destroyed first.</summary>
    public static void LoadScene(string sceneName, LoadSceneMode mode = LoadSceneMode.Single)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        MainThread.Assert("SceneManager.LoadScene");
        var roots = State.Prepare(sceneName);
        if (roots != null) State.Activate(sceneName, roots, mode);
    }

    /// <summary>
    /// Loads the scene over the next frames; progress holds at 0.9 while allowSceneActivation is false. Null (logged)
    /// when no such scene exists.
    /// </summary>
    public static AsyncOperation? LoadSceneAsync(string sceneName, LoadSceneMode mode = LoadSceneMode.Single)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        MainThread.Assert("SceneManager.LoadSceneAsync");
        if (!SceneState.IsValidName(sceneName) || State.FindText(sceneName) == null)
        {
            Debug.LogError($"Scene '{sceneName}' couldn't be loaded because it is not in the content's Scenes folder nor in a registered source.");
            return null;
        }
        var op = new SceneLoadOperation(State, sceneName, mode);
        EngineRuntime.Current.Routines.Track(op);
        return op;
    }
}
