/*
 * Runs component queries on an object, its children or its parents and returns the matches in
 * lists drawn from UnityListPool. The Component overloads forward to the GameObject ones, and the
 * generic queries let the engine fill the list directly. The hierarchy queries by Type take two
 * steps instead: they collect the transforms, then ComponentsOf queries each transform's object.
 * The material pair reads a renderer's slots into a pooled list and writes them back through an
 * exact-length array from ArrayPoolEx. A list must not be used after it has been handed back,
 * since a later query may receive it.
 */
using Engine;

/// <summary>
/// Component queries into pooled lists instead of fresh arrays; the caller owns the list and may hand it back with
/// <see cref="ListExtensionsForListPool.RecycleToListPool{T}"/>.
/// </summary>
public static class GetComponentsExtensions
{
    public static List<T> GetComponentsEx<T>(this GameObject go)
    {
        var list = UnityListPool<T>.Create();
        go.GetComponents(list);
        return list;
    }

    public static List<T> GetComponentsEx<T>(this Component c) => c.gameObject.GetComponentsEx<T>();

    public static List<Component> GetComponentsEx(this GameObject go, Type type)
    {
        var list = UnityListPool<Component>.Create();
        go.GetComponents(type, list);
        return list;
    }

    public static List<Component> GetComponentsEx(this Component c, Type type) => c.gameObject.GetComponentsEx(type);

    public static List<T> GetComponentsInChildrenEx<T>(this GameObject go, bool includeInactive = false)
    {
        var list = UnityListPool<T>.Create();
        go.GetComponentsInChildren(includeInactive, list);
        return list;
    }

    public static List<T> GetComponentsInChildrenEx<T>(this Component c, bool includeInactive = false) =>
        c.gameObject.GetComponentsInChildrenEx<T>(includeInactive);

    /// <summary>
    /// The flag acts only while the transforms are collected; ComponentsOf then queries each
    /// collected object without it. The intermediate transform list is recycled there, so the
    /// caller owns just the result.
    /// </summary>
    public static List<Component> GetComponentsInChildrenEx(this GameObject go, Type type, bool includeInactive = false) =>
        ComponentsOf(go.GetTransformsInChildren(includeInactive), type);

    public static List<Component> GetComponentsInChildrenEx(this Component c, Type type, bool includeInactive = false) =>
        c.gameObject.GetComponentsInChildrenEx(type, includeInactive);

    public static List<T> GetComponentsInParentEx<T>(this GameObject go, bool includeInactive = false)
    {
        var list = UnityListPool<T>.Create();
        go.GetComponentsInParent(includeInactive, list);
        return list;
    }

    public static List<T> GetComponentsInParentEx<T>(this Component c, bool includeInactive = false) =>
        c.gameObject.GetComponentsInParentEx<T>(includeInactive);

    public static List<Component> GetComponentsInParentEx(this GameObject go, Type type, bool includeInactive = false) =>
        ComponentsOf(go.transform.GetTransformsInParent(includeInactive), type);

    public static List<Component> GetComponentsInParentEx(this Component c, Type type, bool includeInactive = false) =>
        c.gameObject.GetComponentsInParentEx(type, includeInactive);

    public static List<Transform> GetTransformsInChildren(this GameObject go, bool includeInactive = false) =>
        go.GetComponentsInChildrenEx<Transform>(includeInactive);

    public static List<Transform> GetTransformsInChildren(this Component c, bool includeInactive = false) =>
        c.gameObject.GetTransformsInChildren(includeInactive);

    public static List<Transform> GetTransformsInParent(this Component c, bool includeInactive = false) =>
        c.gameObject.GetComponentsInParentEx<Transform>(includeInactive);

    public static List<Renderer> GetRenderersInChildren(this GameObject go, bool includeInactive = false) =>
        go.GetComponentsInChildrenEx<Renderer>(includeInactive);

    public static List<Renderer> GetRenderersInChildren(this Component c, bool includeInactive = false) =>
        c.gameObject.GetRenderersInChildren(includeInactive);

    public static List<ParticleSystem> GetParticleSystemsInChildren(this GameObject go, bool includeInactive = false) =>
        go.GetComponentsInChildrenEx<ParticleSystem>(includeInactive);

    public static List<ParticleSystem> GetParticleSystemsInChildren(this Component c, bool includeInactive = false) =>
        c.gameObject.GetParticleSystemsInChildren(includeInactive);

    /// <summary>The renderer's shared materials, a slot without one as null.</summary>
    public static List<Material?> GetSharedMaterialsEx(this Renderer r)
    {
        // The entries are copied into the pooled list, so editing the list does not touch the
        // renderer until it is passed to SetSharedMaterialsEx.
        var list = UnityListPool<Material?>.Create();
        list.AddRange(r.sharedMaterials);
        return list;
    }

    /// <summary>Assigns the materials in order through a pooled array of exactly their number.</summary>
    public static void SetSharedMaterialsEx(this Renderer r, List<Material?> materials)
    {
        // The exact length matters because the whole array is assigned: three materials rounded up
        // to a power of two would give four slots. Create returns null for a count of zero, which
        // leads to the empty assignment below.
        var array = ArrayPoolEx<Material?>.Create(materials.Count, true);
        if (array == null)
        {
            r.sharedMaterials = [];
            return;
        }
        // The array is exactly as long as the list, so each slot is overwritten whatever the pool
        // handed out.
        materials.CopyTo(array);
        r.sharedMaterials = array;
        // Recycle clears the array, as its elements are references, so it has to come after the
        // assignment.
        ArrayPoolEx<Material?>.Recycle(array);
    }

    // the components of each transform in turn, so the order follows the transforms
    static List<Component> ComponentsOf(List<Transform> transforms, Type type)
    {
        // Two lists are needed: perObject is scratch space for one transform's matches, and result
        // gathers them. With two matches on the first transform and one on the second, result
        // holds three entries, the first transform's two leading.
        var result = UnityListPool<Component>.Create();
        var perObject = UnityListPool<Component>.Create();
        foreach (var t in transforms)
        {
            t.gameObject.GetComponents(type, perObject);
            result.AddRange(perObject);
        }
        perObject.RecycleToListPool();
        // This method takes ownership of the transform list it is given, so callers must pass one
        // they no longer need, as both Type queries do with a freshly made list.
        transforms.RecycleToListPool();
        return result;
    }
}
