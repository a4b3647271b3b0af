namespace Engine.Objects;

/// <summary>
/// The component lifecycle of one runtime: which hooks each component is owed, the per-frame callback lists, the
/// components waiting for their start hook and the destructions deferred to the end of the frame.
/// </summary>
sealed class LifecycleState
{
    readonly Loop.TimeState time;

    readonly BehaviourList updates = new(static b => ref b.updateSlot);
    readonly BehaviourList lateUpdates = new(static b => ref b.lateUpdateSlot);
    readonly BehaviourList fixedUpdates = new(static b => ref b.fixedUpdateSlot);
    readonly BehaviourList guis = new(static b => ref b.guiSlot);
    readonly List<MonoBehaviour> pendingStarts = new();
    readonly List<(Object target, double due)> pendingDestroys = new();

    public LifecycleState(Loop.TimeState time)
    {
        this.time = time;
    }

    /// <summary>Brings one component in line with its object: creation hook on first activation, then enable or disable.</summary>
    public void Refresh(Component c)
    {
        if (c.IsDestroyed || c.Owner is not { } go) return;
        if (!go.activeInHierarchy)
        {
            if (c.live)
            {
                c.live = false;
                c.EngineDisable();
            }
            c.EngineDeactivated();
            return;
        }
        if (!c.awakened)
        {
            c.awakened = true;
            c.EngineAwake();
            if (c.IsDestroyed || !go.activeInHierarchy) return;
        }
        var wanted = c.WantsEnabled;
        if (wanted && !c.live)
        {
            c.live = true;
            c.EngineEnable();
        }
        else if (!wanted && c.live)
        {
            c.live = false;
            c.EngineDisable();
        }
    }

    void RefreshObject(GameObject go)
    {
        if (go.IsDestroyed) return;
        var list = go.components;
        if (list.Count == 1)
        {
            Refresh(list[0]);
            return;
        }
        // hooks may add or destroy components of this object while we go
        foreach (var c in list.ToArray()) Refresh(c);
    }

    /// <summary>After SetActive or SetParent: runs the hooks of every object whose active state changed, parents first.</summary>
    public void HierarchyChanged(GameObject root)
    {
        var changed = new List<GameObject>();
        RecomputeTree(root, changed);
        foreach (var go in changed) RefreshObject(go);
    }

    /// <summary>After a built hierarchy entered a scene: creation and enable hooks for every active object, parents first.</summary>
    public void Placed(GameObject root)
    {
        var tree = new List<GameObject>();
        CollectTree(root, tree);
        RecomputeTree(root);
        foreach (var go in tree)
            if (go.activeInHierarchy) RefreshObject(go);
    }

    /// <summary>Updates the cached "active with all parents" flags below the root, without hooks.</summary>
    public static void RecomputeTree(GameObject root) => RecomputeTree(root, null);

    static void RecomputeTree(GameObject go, List<GameObject>? changed)
    {
        var parent = go.transform.parentTransform;
        var tree = go.activeSelf && (parent is null || parent.gameObject.activeInTree);
        if (tree == go.activeInTree && changed != null) return;
        go.activeInTree = tree;
        changed?.Add(go);
        foreach (var child in go.transform.children) RecomputeTree(child.gameObject, changed);
    }

    static void CollectTree(GameObject go, List<GameObject> tree)
    {
        tree.Add(go);
        foreach (var child in go.transform.children) CollectTree(child.gameObject, tree);
    }

    public void Register(MonoBehaviour b)
    {
        var kinds = b.callbacks;
        if (kinds.Update) updates.Add(b);
        if (kinds.LateUpdate) lateUpdates.Add(b);
        if (kinds.FixedUpdate) fixedUpdates.Add(b);
        if (kinds.OnGUI) guis.Add(b);
        if (!b.started && !b.startPending)
        {
            b.startPending = true;
            pendingStarts.Add(b);
        }
    }

    public void Unregister(MonoBehaviour b)
    {
        updates.Remove(b);
        lateUpdates.Remove(b);
        fixedUpdates.Remove(b);
        guis.Remove(b);
    }

    /// <summary>Start hooks of the components enabled since the last pass; those enabled during it wait for the next.</summary>
    public void RunStarts()
    {
        var n = pendingStarts.Count;
        if (n == 0) return;
        for (int i = 0; i < n; i++)
        {
            var b = pendingStarts[i];
            b.startPending = false;
            if (b.IsDestroyed || b.started || !b.live) continue;
            b.started = true;
            b.RunStart();
        }
        pendingStarts.RemoveRange(0, n);
    }

    public void RunUpdate() => updates.Run(static b =>
    {
        if (b.started) b.RunUpdate();
    });

    public void RunLateUpdate() => lateUpdates.Run(static b =>
    {
        if (b.started) b.RunLateUpdate();
    });

    public void RunFixedUpdate() => fixedUpdates.Run(static b =>
    {
        if (b.started) b.RunFixedUpdate();
    });

    public void RunOnGUI() => guis.Run(static b => b.RunOnGUI());

    public void DestroyLater(Object target, float delay) =>
        pendingDestroys.Add((target, time.Time + Math.Max(0, delay)));

    /// <summary>End of frame: destroys what is due, including what the destroy hooks themselves asked to destroy.</summary>
    public void RunDueDestroys()
    {
        while (pendingDestroys.Count != 0)
        {
            var now = time.Time + Loop.TimeState.Tolerance;
            var due = new List<Object>();
            for (int i = pendingDestroys.Count - 1; i >= 0; i--)
            {
                if (pendingDestroys[i].due > now) continue;
                due.Add(pendingDestroys[i].target);
                pendingDestroys.RemoveAt(i);
            }
            if (due.Count == 0) return;
            // in the order Destroy was called
            for (int i = due.Count - 1; i >= 0; i--) DestroyNow(due[i]);
        }
    }

    public void DestroyNow(Object target)
    {
        switch (target)
        {
            case GameObject go:
                DestroyObject(go);
                break;
            case Transform t:
                Debug.LogError($"Can't destroy the Transform of '{t.name}'; destroy the object instead.");
                break;
            case Component c:
                DestroyComponent(c);
                break;
            default:
                target.MarkDestroyed();
                break;
        }
    }

    void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.live)
        {
            c.live = false;
            c.EngineDisable();
        }
        c.EngineDeactivated();
        if (c.awakened) c.EngineDestroy();
        // a destroy hook may have switched it back on; it still leaves the loop
        if (c is MonoBehaviour b) Unregister(b);
        c.EngineDeactivated();
        c.live = false;
        c.MarkDestroyed();
        c.Owner?.components.Remove(c);
    }

    /// <summary>Disable hooks for the whole tree, then destroy hooks, then everything is marked dead and unlinked.</summary>
    void DestroyObject(GameObject root)
    {
        if (root.IsDestroyed) return;
        var tree = new List<GameObject>();
        CollectTree(root, tree);
        if (root.IsInScene)
        {
            foreach (var go in tree)
            {
                if (go.IsDestroyed) continue;
                foreach (var c in go.components.ToArray())
                {
                    if (c.IsDestroyed) continue;
                    if (c.live)
                    {
                        c.live = false;
                        c.EngineDisable();
                    }
                    c.EngineDeactivated();
                }
            }
            foreach (var go in tree)
            {
                if (go.IsDestroyed) continue;
                foreach (var c in go.components.ToArray())
                    if (c.awakened && !c.IsDestroyed) c.EngineDestroy();
            }
        }
        foreach (var go in tree)
        {
            foreach (var c in go.components)
            {
                // a hook may have switched something back on; it still leaves the loop
                if (c is MonoBehaviour b) Unregister(b);
                c.EngineDeactivated();
                c.live = false;
                c.MarkDestroyed();
            }
            go.MarkDestroyed();
        }
        foreach (var go in tree)
        {
            var parent = go.transform.parentTransform;
            if (parent is null || !parent.gameObject.IsDestroyed) go.transform.Detach();
            go.sceneData = null;
            go.activeInTree = false;
        }
    }

    /// <summary>Every behaviour that is enabled on an active object, in scene and hierarchy order.</summary>
    public static List<MonoBehaviour> LiveBehaviours(Scenes.SceneState scenes)
    {
        var result = new List<MonoBehaviour>();
        foreach (var go in ObjectSearch.AllObjects(scenes, includeInactive: false))
            foreach (var c in go.components)
                if (c.live && c is MonoBehaviour b) result.Add(b);
        return result;
    }

    /// <summary>At quit: destroys every object of every scene, the persistent one included.</summary>
    public void DestroyAll(Scenes.SceneState scenes)
    {
        foreach (var scene in scenes.AllScenes().ToArray())
            foreach (var go in scene.roots.ToArray())
                DestroyObject(go);
        pendingDestroys.Clear();
    }
}
