/*
 * Clones a tree in two passes. CloneNode first builds the nodes and components and records each
 * original with its copy in the map; CloneTree then fills in the components through CloneValue,
 * which looks references up in that map. The map must be complete before any value is copied, or a
 * reference to a node further along would still point at the original.
 */
using System.Collections;

namespace Engine.Objects;

/// <summary>
/// Copies a hierarchy into new objects that belong to no scene yet, so every field is in place before any hook runs.
/// </summary>
static class Cloner
{
    // deep copies of plain serializable classes stop here, so a cycle between them cannot recurse forever
    const int MaxDepth = 10;

    public static GameObject CloneTree(GameObject original, out Dictionary<Object, Object> map)
    {
        // Keys are looked up by identity, whatever equality Object itself defines.
        map = new Dictionary<Object, Object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component original, Component copy)>();
        var root = CloneNode(original, null, map, pairs);
        foreach (var (source, copy) in pairs)
        {
            copy.CopyEngineStateFrom(source);
            foreach (var member in SerializedMembers.For(source.GetType()).Fields)
                member.Set(copy, CloneValue(member.Get(source), map, 0));
            if (source.propertiesSet == null) continue;
            // The copy shares the list itself, so cloning the copy in turn carries the same
            // properties on.
            copy.propertiesSet = source.propertiesSet;
            foreach (var property in source.propertiesSet)
                property.Set(copy, CloneValue(property.Get(source), map, 0));
        }
        LifecycleState.RecomputeTree(root);
        return root;
    }

    static GameObject CloneNode(GameObject source, Transform? parentCopy, Dictionary<Object, Object> map,
        List<(Component, Component)> pairs)
    {
        var go = new GameObject(source.name, (Scenes.SceneData?)null);
        go.SetActiveSelfQuietly(source.activeSelf);
        go.layer = source.layer;
        go.tag = source.tag;
        go.isStatic = source.isStatic;
        go.transform.CopyLocalFrom(source.transform);
        map[source] = go;
        map[source.transform] = go.transform;
        foreach (var c in source.components)
        {
            // The new object already has its transform, which is filled in and mapped above.
            if (c is Transform || c.IsDestroyed) continue;
            var copy = go.CreateComponent(c.GetType());
            if (copy == null) continue;
            map[c] = copy;
            pairs.Add((c, copy));
        }
        if (parentCopy != null) go.transform.AttachTo(parentCopy, -1);
        foreach (var child in source.transform.children) CloneNode(child.gameObject, go.transform, map, pairs);
        return go;
    }

    static object? CloneValue(object? value, Dictionary<Object, Object> map, int depth)
    {
        switch (value)
        {
            case null:
                return null;
            case Object o:
                // A reference into the tree moves to the copy; one to an object outside it stays
                // as it is.
                return map.TryGetValue(o, out var copy) ? copy : o;
            case string:
                return value;
            case Array array:
            {
                var element = array.GetType().GetElementType()!;
                var result = Array.CreateInstance(element, array.Length);
                for (int i = 0; i < array.Length; i++)
                    result.SetValue(CloneValue(array.GetValue(i), map, depth), i);
                return result;
            }
        }
        var type = value.GetType();
        if (type.IsValueType) return value;
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var source = (IList)value;
            var result = (IList)Activator.CreateInstance(type, source.Count)!;
            // Lists and arrays pass depth on unchanged; only nested serializable classes count
            // towards MaxDepth.
            foreach (var item in source) result.Add(CloneValue(item, map, depth));
            return result;
        }
        // Values at depths 0 to 9 are copied. At depth 10 the value falls through to the last
        // return, so the copy shares that instance with the original, which ends a cycle. A class
        // without a public parameterless constructor is shared as well, as it could not be created
        // here.
        if (type.IsDefined(typeof(SerializableAttribute), false) && !typeof(Delegate).IsAssignableFrom(type) && depth < MaxDepth &&
            type.GetConstructor(Type.EmptyTypes) != null)
        {
            var result = Activator.CreateInstance(type)!;
            foreach (var member in SerializedMembers.For(type).Fields)
                member.Set(result, CloneValue(member.Get(value), map, depth + 1));
            return result;
        }
        return value;
    }
}
