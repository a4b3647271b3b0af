/*
 * Looks up components by type or class name by scanning the components lists of GameObjects,
 * without changing the hierarchy or running hooks. The single queries stop at the first match, and
 * the plural ones gather matches into a list that the array overloads copy out. Downward searches
 * recurse through transform.children, while upward ones follow parentTransform until it is null.
 * Active checks read the cached activeInTree flag rather than activeInHierarchy, so these queries
 * also work on a prototype that is in no scene.
 */
namespace Engine;

// component queries: on the object itself, its children (depth first, itself first) and its parents (itself first);
// without includeInactive, objects that are not active (themselves or through a parent) are skipped
public sealed partial class GameObject
{
    /// <summary>
    /// Matches derived classes and interfaces as well as T itself. The constructor puts the
    /// transform in the list first and AddComponent appends, so asking for Component gives the
    /// transform, and of two components of one type the earlier one wins.
    /// </summary>
    public T? GetComponent<T>()
    {
        foreach (var c in components)
            if (c is T t) return t;
        return default;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c)) return c;
        return null;
    }

    /// <summary>By class name, short or with its namespace.</summary>
    public Component? GetComponent(string type)
    {
        foreach (var c in components)
        {
            var t = c.GetType();
            // The comparison is exact and case-sensitive and looks at the runtime class alone, so
            // a base class name finds nothing here, unlike in the overloads that take a type.
            if (t.Name == type || t.FullName == type) return c;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T? component)
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T[] GetComponents<T>()
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>Fills the list (cleared first) with this object's components of the type.</summary>
    public void GetComponents<T>(List<T> results)
    {
        results.Clear();
        foreach (var c in components)
            if (c is T t) results.Add(t);
    }

    public Component[] GetComponents(Type type)
    {
        var list = new List<Component>();
        GetComponents(type, list);
        return list.ToArray();
    }

    public void GetComponents(Type type, List<Component> results)
    {
        results.Clear();
        foreach (var c in components)
            if (type.IsInstanceOfType(c)) results.Add(c);
    }

    /// <summary>
    /// T has no constraint, so the Component result has to be cast through object; this also lets T
    /// be an interface.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) =>
        (T?)(object?)GetComponentInChildren(typeof(T), includeInactive);

    public Component? GetComponentInChildren(Type type, bool includeInactive = false)
    {
        // An inactive object makes its whole subtree inactive, so the branch is dropped without
        // visiting the children.
        if (!includeInactive && !activeInTree) return null;
        var own = GetComponent(type);
        if (own != null) return own;
        foreach (var child in transform.children)
        {
            // Each child's subtree is finished before the next child: with B and C under A, and D
            // under B, the order is A, B, D, C, so a match in D wins over one in C.
            var found = child.gameObject.GetComponentInChildren(type, includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
    {
        var list = new List<T>();
        GetComponentsInChildren(includeInactive, list);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(List<T> results) => GetComponentsInChildren(false, results);

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results)
    {
        // Cleared here and not in the recursive helper, where it would wipe the matches gathered
        // from earlier objects.
        results.Clear();
        CollectInChildren(this, includeInactive, results);
    }

    public Component[] GetComponentsInChildren(Type type, bool includeInactive = false)
    {
        var list = new List<Component>();
        CollectInChildren(this, type, includeInactive, list);
        return list.ToArray();
    }

    static void CollectInChildren<T>(GameObject go, bool includeInactive, List<T> results)
    {
        if (!includeInactive && !go.activeInTree) return;
        foreach (var c in go.components)
            if (c is T t) results.Add(t);
        foreach (var child in go.transform.children)
            CollectInChildren(child.gameObject, includeInactive, results);
    }

    static void CollectInChildren(GameObject go, Type type, bool includeInactive, List<Component> results)
    {
        if (!includeInactive && !go.activeInTree) return;
        foreach (var c in go.components)
            if (type.IsInstanceOfType(c)) results.Add(c);
        foreach (var child in go.transform.children)
            CollectInChildren(child.gameObject, type, includeInactive, results);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) =>
        (T?)(object?)GetComponentInParent(typeof(T), includeInactive);

    public Component? GetComponentInParent(Type type, bool includeInactive = false)
    {
        for (var t = transform; t != null; t = t.parentTransform)
        {
            var go = t.gameObject;
            // Skips this level but keeps climbing, because an inactive object can still have
            // active parents: from an inactive B under an active A, the result can come from A.
            if (!includeInactive && !go.activeInTree) continue;
            var found = go.GetComponent(type);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false)
    {
        var list = new List<T>();
        GetComponentsInParent(includeInactive, list);
        return list.ToArray();
    }

    public void GetComponentsInParent<T>(bool includeInactive, List<T> results)
    {
        results.Clear();
        // Results run from this object outward to the root.
        for (var t = transform; t != null; t = t.parentTransform)
        {
            var go = t.gameObject;
            if (!includeInactive && !go.activeInTree) continue;
            foreach (var c in go.components)
                if (c is T found) results.Add(found);
        }
    }

    public Component[] GetComponentsInParent(Type type, bool includeInactive = false)
    {
        var list = new List<Component>();
        for (var t = transform; t != null; t = t.parentTransform)
        {
            var go = t.gameObject;
            if (!includeInactive && !go.activeInTree) continue;
            foreach (var c in go.components)
                if (type.IsInstanceOfType(c)) list.Add(c);
        }
        return list.ToArray();
    }
}
