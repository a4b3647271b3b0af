using Engine;

/// <summary>
/// A panel that fits the renderers below it into its own draw order: by render queue (material copies get queues
/// before, between and after the panel's draw calls, with per-effect offsets from <see cref="UIParticleRenderQueue"/>
/// markers) or, with sorting order on, by sorting order (renderers under <see cref="Predraw"/> markers before the
/// draw calls, the rest after them).
/// </summary>
public class UIModelPanel : UIPanelEx
{
    /// <summary>Per renderer, the material list it was last given (this panel's copies in place of its sources).</summary>
    protected readonly Dictionary<Renderer, List<Material?>> renderMatMap = new();

    /// <summary>Every copy this panel made, to the source material it was copied from.</summary>
    protected readonly Dictionary<Material, Material> matOldMatMap = new();

    /// <summary>
    /// Replaces the default sorting-order assignment: given the panel, the sorting layer, the first free sorting order and
    /// the renderers, it assigns them and answers the next free sorting order.
    /// </summary>
    public Func<UIModelPanel, string, int, List<Renderer>, int>? setRenderersSortingOrderCallBack;

    protected override void Awake()
    {
        base.Awake();
        extraDrawcallCount = 0;
    }

    protected override void OnDisable()
    {
        ResetRenderMaterials();
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        ResetRenderMaterials();
        base.OnDestroy();
    }

    protected override void OnTransformChildrenChanged()
    {
        ResetRenderMaterials();
        base.OnTransformChildrenChanged();
    }

    public override int UpdateDrawCalls(int sortOrder) =>
        useSortingOrder ? UpdateBySortingOrder(sortOrder) : UpdateByRenderQueue(sortOrder);

    int UpdateBySortingOrder(int sortOrder)
    {
        var first = sortingOrder != 0 ? sortingOrder : renderQueue == RenderQueue.Automatic ? sortOrder : 0;
        var layer = sortingLayerName ?? "";
        var markers = this.GetComponentsInChildrenEx<Predraw>();
        var renderers = this.GetComponentsInChildrenEx<Renderer>();
        var before = UnityListPool<Renderer>.Create();
        var after = UnityListPool<Renderer>.Create();
        for (int i = renderers.Count - 1; i >= 0; i--)
        {
            var r = renderers[i];
            (IsPredrawn(r, markers) ? before : after).Add(r);
        }

        var next = AssignSortingOrder(layer, first, before);
        base.UpdateDrawCalls(next);
        var end = AssignSortingOrder(layer, next, after);

        markers.RecycleToListPool();
        renderers.RecycleToListPool();
        before.RecycleToListPool();
        after.RecycleToListPool();
        return end - first;
    }

    static bool IsPredrawn(Renderer r, List<Predraw> markers)
    {
        var t = r.transform;
        foreach (var m in markers)
            if (t.IsChildOf(m.transform)) return true;
        return false;
    }

    int AssignSortingOrder(string layer, int order, List<Renderer> renderers)
    {
        if (setRenderersSortingOrderCallBack != null) return setRenderersSortingOrderCallBack(this, layer, order, renderers);
        foreach (var r in renderers)
        {
            r.sortingOrder = order;
            r.sortingLayerName = layer;
        }
        return order + 1;
    }

    int UpdateByRenderQueue(int sortOrder)
    {
        if (!isActiveAndEnabled)
        {
            extraDrawcallCount = 0;
            return 0;
        }
        var start = startingRenderQueue;
        var markers = this.GetComponentsInChildrenEx<UIParticleRenderQueue>();
        int neg = 0, pos = 0;
        foreach (var m in markers)
        {
            if (m.GetParticleSystemRenderer() == null) continue;
            if (m.renderQueue < 0) neg = System.Math.Max(neg, -m.renderQueue);
            else pos = System.Math.Max(pos, m.renderQueue);
        }
        foreach (var m in markers)
        {
            var pr = m.GetParticleSystemRenderer();
            if (pr != null && m.renderQueue < 0) SetRenderQueue(pr, start + neg + m.renderQueue);
        }

        // the draw calls take the queues after the effects drawn before them
        startingRenderQueue = start + neg;
        base.UpdateDrawCalls(sortOrder);
        var count = drawCalls.Count;
        var afterDrawCalls = start + neg + count;

        var renderers = this.GetComponentsInChildrenEx<Renderer>();
        foreach (var r in renderers)
            if (r.GetType() != typeof(ParticleSystemRenderer)) SetRenderQueue(r, afterDrawCalls);
        foreach (var r in renderers)
        {
            if (r.GetType() != typeof(ParticleSystemRenderer)) continue;
            var marker = MarkerOf(r, markers);
            if (marker == null) SetRenderQueue(r, afterDrawCalls + 1);
            else if (marker.renderQueue >= 0) SetRenderQueue(r, afterDrawCalls + 1 + marker.renderQueue);
        }

        startingRenderQueue = start;
        extraDrawcallCount = neg + pos + 2;
        markers.RecycleToListPool();
        renderers.RecycleToListPool();
        return 0;
    }

    static UIParticleRenderQueue? MarkerOf(Renderer r, List<UIParticleRenderQueue> markers)
    {
        foreach (var m in markers)
            if (ReferenceEquals(m.GetParticleSystemRenderer(), r)) return m;
        return null;
    }

    /// <summary>Gives the renderer's materials the queue, through copies for those whose queue differs; the sources stay as they are.</summary>
    void SetRenderQueue(Renderer r, int queue)
    {
        if (!renderMatMap.TryGetValue(r, out var mats))
        {
            mats = r.GetSharedMaterialsEx();
            renderMatMap[r] = mats;
        }
        for (int i = 0; i < mats.Count; i++)
        {
            var m = mats[i];
            if (m is null || m.renderQueue == queue) continue;
            var copy = CreateMaterial(m);
            copy.renderQueue = queue;
            mats[i] = copy;
        }
        r.SetSharedMaterialsEx(mats);
    }

    Material CreateMaterial(Material m)
    {
        if (matOldMatMap.ContainsKey(m)) return m;
        var copy = new Material(m);
        matOldMatMap[copy] = m;
        return copy;
    }

    /// <summary>Gives every renderer its source materials back and destroys this panel's copies; the next ordering copies afresh.</summary>
    public void ResetRenderMaterials()
    {
        foreach (var (r, mats) in renderMatMap)
        {
            for (int i = 0; i < mats.Count; i++)
                if (mats[i] is { } m && matOldMatMap.TryGetValue(m, out var source)) mats[i] = source;
            // a renderer destroyed meanwhile is skipped; its copies are destroyed below all the same
            if (r != null) r.SetSharedMaterialsEx(mats);
            mats.RecycleToListPool();
        }
        foreach (var copy in matOldMatMap.Keys) Destroy(copy);
        renderMatMap.Clear();
        matOldMatMap.Clear();
    }

    /// <summary>How many material copies the panel holds.</summary>
    public int GetAssetMaterialCount() => matOldMatMap.Count;
}
