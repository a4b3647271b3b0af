using Engine.Objects;
using Engine.Scenes;
using Engine.Threading;

namespace Engine;

/// <summary>
/// A scene object: a transform and a list of components. An object created by game code lives in the active scene;
/// a template's prototype lives in no scene, runs no hooks and only serves as the original for Instantiate.
/// </summary>
public sealed partial class GameObject : Object
{
    const string DefaultName = "New Game Object";

    readonly Transform ownTransform;
    internal readonly List<Component> components = new();
    bool activeSelfFlag = true;
    int layerValue;
    string tagValue = "Untagged";

    /// <summary>Active itself and all its parents active, whatever scene (if any) holds it.</summary>
    internal bool activeInTree = true;

    /// <summary>The scene that holds the object, or null for a template prototype.</summary>
    internal SceneData? sceneData;

    public GameObject() : this(DefaultName)
    {
    }

    public GameObject(string name) : this(name, ActiveSceneForNewObject())
    {
    }

    public GameObject(string name, params Type[] components) : this(name)
    {
        foreach (var type in components) AddComponent(type);
    }

    /// <summary>Makes an object in the given scene, or a prototype when the scene is null.</summary>
    internal GameObject(string name, SceneData? scene)
    {
        base.SetName(name ?? DefaultName);
        ownTransform = new Transform();
        ownTransform.Attach(this);
        components.Add(ownTransform);
        if (scene != null)
        {
            sceneData = scene;
            scene.roots.Add(this);
        }
    }

    // checked before the object joins the scene, so a refused call leaves nothing behind
    static SceneData ActiveSceneForNewObject()
    {
        MainThread.Assert("new GameObject");
        return EngineRuntime.Current.Scenes.Active;
    }

    public Transform transform => ownTransform;

    public GameObject gameObject => this;

    public bool activeSelf => activeSelfFlag;

    public bool activeInHierarchy => activeInTree && sceneData != null;

    /// <summary>True for objects of a loaded scene (false for template prototypes).</summary>
    internal bool IsInScene => sceneData != null;

    public bool isStatic { get; set; }

    public int layer
    {
        get => layerValue;
        set
        {
            if (value is < 0 or > 31)
                throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is a number from 0 to 31.");
            layerValue = value;
        }
    }

    public string tag
    {
        get => tagValue;
        set => tagValue = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    public bool CompareTag(string tag) => tagValue == tag;

    public Scene scene => new(sceneData);

    public void SetActive(bool value)
    {
        if (activeSelfFlag == value) return;
        MainThread.Assert("GameObject.SetActive");
        activeSelfFlag = value;
        if (IsDestroyed) return;
        if (sceneData == null)
        {
            LifecycleState.RecomputeTree(this);
            return;
        }
        EngineRuntime.Current.Lifecycle.HierarchyChanged(this);
    }

    /// <summary>Sets the flag without hooks, for objects that are being built.</summary>
    internal void SetActiveSelfQuietly(bool value) => activeSelfFlag = value;

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T))!;

    /// <summary>Adds a component; on an active object its creation and enable hooks run before this returns.</summary>
    public Component? AddComponent(Type componentType)
    {
        ArgumentNullException.ThrowIfNull(componentType);
        MainThread.Assert("GameObject.AddComponent");
        if (IsDestroyed)
            throw new InvalidOperationException($"The object '{name}' has been destroyed; no component can be added to it.");
        var component = CreateComponent(componentType);
        if (component == null) return null;
        if (sceneData != null) EngineRuntime.Current.Lifecycle.Refresh(component);
        return component;
    }

    /// <summary>Creates and attaches a component without running hooks; null (logged) when the type cannot be added.</summary>
    internal Component? CreateComponent(Type componentType)
    {
        if (!typeof(Component).IsAssignableFrom(componentType))
        {
            Debug.LogError($"AddComponent asking for invalid type '{componentType.FullName}': it is not a component.");
            return null;
        }
        if (componentType.IsAbstract || componentType.ContainsGenericParameters)
        {
            Debug.LogError($"Cannot add component of type '{componentType.FullName}' because it is abstract.");
            return null;
        }
        if (typeof(Transform).IsAssignableFrom(componentType))
        {
            Debug.LogError($"Cannot add a second Transform to '{name}'.");
            return null;
        }
        var component = ComponentFactory.Create(componentType);
        component.Attach(this);
        components.Add(component);
        return component;
    }

    /// <summary>Finds an active object by name, or by a path of names ("a/b"; "/a/b" starts at a root).</summary>
    public static GameObject? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        MainThread.Assert("GameObject.Find");
        return ObjectSearch.FindActiveByName(EngineRuntime.Current.Scenes, name);
    }

    public static GameObject? FindWithTag(string tag) => FindGameObjectsWithTag(tag).FirstOrDefault();

    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var found = new List<GameObject>();
        foreach (var go in ObjectSearch.AllObjects(EngineRuntime.Current.Scenes, includeInactive: false))
            if (go.CompareTag(tag)) found.Add(go);
        return found.ToArray();
    }
}
