/*
 * Clones an asset, or a GameObject with its whole tree, and puts the copy into a scene. The public
 * overloads only choose arguments for InstantiateCore, which checks them, clones, assigns scene
 * and parent, sets the placement and lets the lifecycle run the hooks last. That order matters,
 * because hooks are game code and must see the finished clone.
 */
using Engine.Objects;
using Engine.Threading;

namespace Engine;

// cloning: a scene object is copied with its children, components and their serialized fields; references into the
// copied hierarchy point at the copies, references elsewhere (assets, other objects) are kept
public partial class Object
{
    /// <summary>
    /// Without a parent the original's local placement is used at the root: an original at local
    /// (1,0,0) under a parent at (10,0,0) gives a clone at world (1,0,0).
    /// </summary>
    public static Object Instantiate(Object original) => InstantiateCore(original, null, false, null, null);

    /// <summary>Under the parent, keeping the original's local placement.</summary>
    public static Object Instantiate(Object original, Transform? parent) =>
        InstantiateCore(original, parent, false, null, null);

    /// <summary>Under the parent; with instantiateInWorldSpace, at the original's world placement.</summary>
    public static Object Instantiate(Object original, Transform? parent, bool instantiateInWorldSpace) =>
        InstantiateCore(original, parent, instantiateInWorldSpace, null, null);

    public static Object Instantiate(Object original, Vector3 position, Quaternion rotation) =>
        InstantiateCore(original, null, false, position, rotation);

    public static Object Instantiate(Object original, Vector3 position, Quaternion rotation, Transform? parent) =>
        InstantiateCore(original, parent, false, position, rotation);

    /// <summary>
    /// The cast holds for components too, since the core returns the copy of the component passed
    /// in, not its object.
    /// </summary>
    public static T Instantiate<T>(T original) where T : Object => (T)Instantiate((Object)original);

    public static T Instantiate<T>(T original, Transform? parent) where T : Object =>
        (T)Instantiate((Object)original, parent);

    public static T Instantiate<T>(T original, Transform? parent, bool instantiateInWorldSpace) where T : Object =>
        (T)Instantiate((Object)original, parent, instantiateInWorldSpace);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation) where T : Object =>
        (T)Instantiate((Object)original, position, rotation);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent) where T : Object =>
        (T)Instantiate((Object)original, position, rotation, parent);

    static Object InstantiateCore(Object original, Transform? parent, bool worldSpace, Vector3? position,
        Quaternion? rotation)
    {
        if (original is null || original.destroyed)
            throw new ArgumentException("The Object you want to instantiate is null.", nameof(original));
        MainThread.Assert("Object.Instantiate");
        // A component stands for its whole object, so its siblings and children are cloned with
        // it.
        var source = original switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => null,
        };
        // Assets have no place in a scene, so parent and placement are ignored for them.
        if (source is null) return original.CloneAsset();
        // Checked before cloning, so a refused call leaves no half-placed copy behind.
        if (parent is not null && (parent.IsDestroyed || !parent.gameObject.IsInScene))
            throw new ArgumentException($"Cannot instantiate under '{parent.name}': it is not an object of a loaded scene.", nameof(parent));

        var originalTransform = source.transform;
        Vector3 worldPosition = default, worldScale = default;
        Quaternion worldRotation = default;
        if (worldSpace)
        {
            worldPosition = originalTransform.position;
            worldRotation = originalTransform.rotation;
            worldScale = originalTransform.lossyScale;
        }

        var clone = Cloner.CloneTree(source, out var map);
        clone.name = source.name + "(Clone)";

        var runtime = EngineRuntime.Current;
        // A parent decides the scene, which keeps the tree within one scene; otherwise the active
        // scene takes the clone.
        var scene = parent?.gameObject.sceneData ?? runtime.Scenes.Active;
        // Must come before Placed, because activeInHierarchy is false without a scene and no hooks
        // would run.
        Scenes.SceneState.SetSceneOfTree(clone, scene);
        var t = clone.transform;
        t.AttachTo(parent, -1);
        // World values are set after attaching, since the local values that produce them depend on
        // the new parent.
        if (worldSpace) t.SetWorldPlacement(worldPosition, worldRotation, worldScale);
        if (position is { } p) t.position = p;
        if (rotation is { } r) t.rotation = r;

        // Awake and OnEnable run in here for active objects, before Instantiate returns, while
        // Start waits for the next start pass.
        runtime.Lifecycle.Placed(clone);
        // The map leads from each original component to its copy.
        return original is Component component ? map[component] : clone;
    }
}
