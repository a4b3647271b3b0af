/*
 * Keeps each transform in exactly one ordered list: its parent's children, or its scene's roots
 * when it has no parent and belongs to a scene. SetParent checks the move, records the world
 * placement if asked, unlinks with Detach, links with AttachTo, restores the placement and finally
 * reports the change to the lifecycle. Detach and AttachTo are the bare steps and must run in that
 * order. Sibling moves only reorder the list, since world values do not depend on order.
 */
using System.Collections;
using Engine.Threading;

namespace Engine;

// parent, children and their order; a root's sibling order is its order among its scene's roots
public partial class Transform : IEnumerable<Transform>
{
    internal Transform? parentTransform;
    internal readonly List<Transform> children = new();

    public Transform? parent
    {
        get => parentTransform;
        set => SetParent(value, true);
    }

    public void SetParent(Transform? p) => SetParent(p, true);

    /// <summary>Moves the object under a new parent, keeping its world placement or its local values.</summary>
    public void SetParent(Transform? p, bool worldPositionStays)
    {
        MainThread.Assert("Transform.SetParent");
        // Compared by reference because the engine's == treats a destroyed object as null: with
        // it, leaving a destroyed parent for the root level would look like no change, and the
        // child would stay in the old list.
        if (ReferenceEquals(p, parentTransform)) return;
        var go = gameObject;
        if (p is not null)
        {
            // Refusing a parent from the object's own subtree keeps the hierarchy free of cycles;
            // walks such as root and IsChildOf would not end in one.
            if (p.IsChildOf(this))
            {
                Debug.LogError($"Cannot make '{p.name}' the parent of '{name}': it is '{name}' itself or one of its children.");
                return;
            }
            if (p.gameObject.IsInScene != go.IsInScene)
            {
                Debug.LogError($"Cannot parent '{name}' to '{p.name}': one of them is a template prototype; instantiate it first.");
                return;
            }
        }

        Vector3 worldPosition = default, worldScale = default;
        Quaternion worldRot = default;
        if (worldPositionStays)
        {
            // Read before Detach, because these values are derived through the old parent.
            worldPosition = position;
            worldRot = rotation;
            worldScale = lossyScale;
        }

        Detach();
        AttachTo(p, -1);

        // Runs after AttachTo because the world values are converted through parentTransform,
        // which must already be the new parent.
        if (worldPositionStays) SetWorldPlacement(worldPosition, worldRot, worldScale);
        else
        {
            worldValid = true;
            Invalidate();
        }

        if (go.IsInScene) EngineRuntime.Current.Lifecycle.HierarchyChanged(go);
        else Objects.LifecycleState.RecomputeTree(go);
    }

    /// <summary>Sets the local values that put the object at the given world placement under its current parent.</summary>
    internal void SetWorldPlacement(Vector3 worldPosition, Quaternion worldRot, Vector3 worldScale)
    {
        // A root's local values are its world values, so they are stored as given. Under a parent,
        // each one is taken back through the parent's point transform, rotation or scale.
        var p = parentTransform;
        if (p is null)
        {
            SetLocalQuietly(worldPosition, worldRot, worldScale);
            return;
        }
        var parentScale = p.lossyScale;
        SetLocalQuietly(p.InverseTransformPoint(worldPosition), Quaternion.Inverse(p.rotation) * worldRot,
            new Vector3(Divide(worldScale.x, parentScale.x, localScaleValue.x),
                Divide(worldScale.y, parentScale.y, localScaleValue.y),
                Divide(worldScale.z, parentScale.z, localScaleValue.z)));
    }

    /// <summary>
    /// World scale 6 under parent scale 2 gives local 3. A parent scale of 0 has no answer, so the
    /// current local scale of that axis is kept.
    /// </summary>
    static float Divide(float world, float parentScale, float fallback) =>
        parentScale == 0 ? fallback : world / parentScale;

    /// <summary>Takes the object out of its parent's children, or out of its scene's roots.</summary>
    internal void Detach()
    {
        if (parentTransform is not null)
        {
            parentTransform.children.Remove(this);
            parentTransform = null;
        }
        else
        {
            // A root without a scene is in no list, so there is nothing to remove.
            gameObject.sceneData?.roots.Remove(gameObject);
        }
    }

    /// <summary>Links the object under a parent (or as a root of its scene) at an index, -1 for the end; no hooks.</summary>
    internal void AttachTo(Transform? p, int index)
    {
        // Expects Detach to have run: a null parent does not clear parentTransform here, and the
        // old list is not touched. With a null parent the object joins the roots of the scene it
        // already belongs to, or no list when it has none.
        var go = gameObject;
        if (p is null)
        {
            var roots = go.sceneData?.roots;
            if (roots != null) Insert(roots, go, index);
        }
        else
        {
            parentTransform = p;
            Insert(p.children, this, index);
            // The whole subtree follows the parent into its scene, so an object and its
            // descendants share the same scene data.
            if (p.gameObject.sceneData != go.sceneData) Scenes.SceneState.SetSceneOfTree(go, p.gameObject.sceneData);
        }
        // Invalidate returns at once on a node that is already invalid, so the flag is raised
        // first to make it reach the children.
        worldValid = true;
        Invalidate();
    }

    static void Insert<T>(List<T> list, T item, int index)
    {
        // An index at or past the end appends, like -1.
        if (index < 0 || index >= list.Count) list.Add(item);
        else list.Insert(index, item);
    }

    public int childCount => children.Count;

    public Transform GetChild(int index)
    {
        // The cast turns a negative index into a huge one (-1 becomes 4294967295), so one
        // comparison covers both ends.
        if ((uint)index >= (uint)children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"'{name}' has {children.Count} children.");
        return children[index];
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentTransform is not null) t = t.parentTransform;
            return t;
        }
    }

    /// <summary>True when this is the given transform or lies anywhere below it.</summary>
    public bool IsChildOf(Transform? parent)
    {
        if (parent is null) return false;
        // The walk starts at the object itself, so a transform counts as a child of itself;
        // SetParent relies on this to refuse an object as its own parent.
        for (var t = this; t is not null; t = t.parentTransform)
            if (ReferenceEquals(t, parent)) return true;
        return false;
    }

    /// <summary>A descendant by a path of child names ("a/b"), inactive ones included.</summary>
    public Transform? Find(string n)
    {
        ArgumentNullException.ThrowIfNull(n);
        var current = this;
        foreach (var part in n.Split('/'))
        {
            // Empty parts are skipped: "a//b" means "a/b", and an empty path returns this
            // transform.
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var child in current.children)
            {
                // The first child with the name is taken and the search does not come back: if two
                // children are called a and only the second has a b, "a/b" gives null.
                if (child.name == part)
                {
                    next = child;
                    break;
                }
            }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>
    /// Each SetParent call shortens the list, which ends the loop. Going from the last child, a, b,
    /// c are appended to the scene's roots as c, b, a.
    /// </summary>
    public void DetachChildren()
    {
        while (children.Count > 0) children[^1].SetParent(null, true);
    }

    public int GetSiblingIndex()
    {
        if (parentTransform is not null) return parentTransform.children.IndexOf(this);
        var roots = gameObject.sceneData?.roots;
        // A root that belongs to no scene has no siblings to count and reports 0.
        return roots?.IndexOf(gameObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        MainThread.Assert("Transform.SetSiblingIndex");
        if (parentTransform is not null) Move(parentTransform.children, this, index);
        else if (gameObject.sceneData?.roots is { } roots) Move(roots, gameObject, index);
    }

    /// <summary>
    /// The index counts positions after the item was taken out: moving a to 1 in a, b, c leaves b,
    /// c and gives b, a, c. Clamping lets SetAsLastSibling pass int.MaxValue, and a negative index
    /// means first.
    /// </summary>
    static void Move<T>(List<T> list, T item, int index)
    {
        var from = list.IndexOf(item);
        if (from < 0) return;
        list.RemoveAt(from);
        list.Insert(Math.Clamp(index, 0, list.Count), item);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Children in order; a child added or removed while enumerating is seen at its new place.</summary>
    public IEnumerator<Transform> GetEnumerator()
    {
        // Goes by index because a list's own enumerator throws once the list changes.
        for (int i = 0; i < children.Count; i++) yield return children[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
