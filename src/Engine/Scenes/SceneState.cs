using Engine.Templates;

namespace Engine.Scenes;

/// <summary>
/// The scenes of one runtime: those loaded, the active one and the persistent scene "DontDestroyOnLoad", which holds
/// the objects kept across loads and counts as no loaded scene.
/// </summary>
sealed class SceneState
{
    public const string PersistentSceneName = "DontDestroyOnLoad";
    public const string FileExtension = ".scene";

    readonly EngineOptions options;
    readonly Objects.LifecycleState lifecycle;
    readonly Loop.TimeState time;
    readonly List<SceneData> loaded = new();
    readonly List<Func<string, string?>> sources = new();
    SceneData? persistent;
    int lastHandle;

    public SceneState(EngineOptions options, Objects.LifecycleState lifecycle, Loop.TimeState time)
    {
        this.options = options;
        this.lifecycle = lifecycle;
        this.time = time;
        // objects made before any scene is loaded need a home
        Active = NewScene("Untitled", "");
        loaded.Add(Active);
    }

    public SceneData Active { get; private set; }

    public IReadOnlyList<SceneData> Loaded => loaded;

    public event Action<Scene, LoadSceneMode>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;

    SceneData NewScene(string name, string path) => new(++lastHandle, name, path);

    /// <summary>The loaded scenes, then the persistent one once it exists.</summary>
    public IEnumerable<SceneData> AllScenes()
    {
        foreach (var s in loaded.ToArray()) yield return s;
        if (persistent != null) yield return persistent;
    }

    public void SetActive(SceneData scene) => Active = scene;

    public void MoveToPersistent(GameObject root)
    {
        persistent ??= NewScene(PersistentSceneName, "");
        if (root.sceneData == persistent || root.sceneData == null) return;
        root.transform.Detach();
        SetSceneOfTree(root, persistent);
        persistent.roots.Add(root);
    }

    public static void SetSceneOfTree(GameObject go, SceneData? scene)
    {
        go.sceneData = scene;
        foreach (var child in go.transform.children) SetSceneOfTree(child.gameObject, scene);
    }

    public void RegisterSource(Func<string, string?> findSceneText)
    {
        ArgumentNullException.ThrowIfNull(findSceneText);
        sources.Add(findSceneText);
    }

    /// <summary>The scene's text from the registered sources, else from the content's "Scenes" folder; null when none has it.</summary>
    public string? FindText(string name)
    {
        foreach (var source in sources)
        {
            var text = source(name);
            if (text != null) return text;
        }
        var file = ScenePath(name);
        return File.Exists(file) ? File.ReadAllText(file) : null;
    }

    string ScenePath(string name) => System.IO.Path.Combine(options.ContentPath, "Scenes", name + FileExtension);

    /// <summary>Scene names come from scripts and bundles: a name is a relative path without "..".</summary>
    public static bool IsValidName(string name) =>
        name.Length > 0 && !System.IO.Path.IsPathRooted(name) && !name.Contains('\\') &&
        name.Split('/').All(p => p.Length > 0 && p != "." && p != "..");

    /// <summary>Parses the scene into prototypes; null (logged) when it is missing or malformed.</summary>
    public List<GameObject>? Prepare(string name)
    {
        if (!IsValidName(name))
        {
            Debug.LogError($"Scene '{name}' couldn't be loaded: the name is not a valid scene name.");
            return null;
        }
        var text = FindText(name);
        if (text == null)
        {
            Debug.LogError($"Scene '{name}' couldn't be loaded because it is not in the content's Scenes folder nor in a registered source.");
            return null;
        }
        try
        {
            return TemplateReader.Read(text, name + FileExtension, singleRoot: false);
        }
        catch (TemplateFormatException e)
        {
            Debug.LogError($"Scene '{name}' couldn't be loaded: {e.Message}");
            return null;
        }
    }

    /// <summary>Replaces (or joins) the loaded scenes with a prepared one and runs its objects' hooks.</summary>
    public Scene Activate(string name, List<GameObject> roots, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single) UnloadAll();
        var shortName = name[(name.LastIndexOf('/') + 1)..];
        var scene = NewScene(shortName, "Scenes/" + name + FileExtension);
        loaded.Add(scene);
        if (mode == LoadSceneMode.Single || loaded.Count == 1) Active = scene;
        // every object is in the scene before the first creation hook, so hooks can find each other
        foreach (var root in roots)
        {
            SetSceneOfTree(root, scene);
            scene.roots.Add(root);
        }
        foreach (var root in roots)
            if (!root.IsDestroyed) lifecycle.Placed(root);
        if (mode == LoadSceneMode.Single) time.LevelLoadTime = time.Time;
        var handle = new Scene(scene);
        Raise(SceneLoaded, h => h(handle, mode));
        return handle;
    }

    void UnloadAll()
    {
        var old = loaded.ToArray();
        loaded.Clear();
        foreach (var scene in old)
        {
            foreach (var root in scene.roots.ToArray()) lifecycle.DestroyNow(root);
            scene.IsLoaded = false;
        }
        foreach (var scene in old)
        {
            var handle = new Scene(scene);
            Raise(SceneUnloaded, h => h(handle));
        }
    }

    static void Raise<T>(T? handlers, Action<T> call) where T : Delegate
    {
        if (handlers == null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try
            {
                call((T)h);
            }
            catch (Exception e)
            {
                // one failing listener must not keep the others from hearing of the load
                Debug.LogException(e);
            }
        }
    }
}
