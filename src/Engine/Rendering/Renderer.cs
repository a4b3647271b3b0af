namespace Engine;

/// <summary>
/// Something a camera draws: with shared materials (assets, possibly used by many renderers) or per-renderer copies
/// made on first use of <see cref="material"/> or <see cref="materials"/>, which never change their source. Draws in
/// its materials' render queues, then by sorting layer and sorting order.
/// </summary>
public abstract class Renderer : Component
{
    bool enabledSelf = true;
    Material?[] shared = [];
    // the copies this renderer made, so it makes each only once
    readonly HashSet<Material> ownCopies = new(ReferenceEqualityComparer.Instance);
    int layerId;
    int order;

    public bool enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value) return;
            Threading.MainThread.Assert("Renderer.enabled");
            enabledSelf = value;
            if (Owner is { } go && go.IsInScene && !IsDestroyed)
                EngineRuntime.Current.Lifecycle.Refresh(this);
        }
    }

    /// <summary>Whether a camera drew it in the last frame.</summary>
    public bool isVisible { get; internal set; }

    public Material? sharedMaterial
    {
        get => shared.Length > 0 ? shared[0] : null;
        set
        {
            if (shared.Length == 0) shared = [value];
            else shared[0] = value;
        }
    }

    /// <summary>A copy of the list; assign a list to change it.</summary>
    public Material?[] sharedMaterials
    {
        get => (Material?[])shared.Clone();
        set => shared = (Material?[])(value ?? []).Clone();
    }

    /// <summary>This renderer's own copy of its first material, made on first use (named like it plus " (Instance)").</summary>
    public Material? material
    {
        get => shared.Length > 0 ? OwnCopy(0) : null;
        set => sharedMaterial = value;
    }

    /// <summary>This renderer's own copies of all its materials, made on first use.</summary>
    public Material?[] materials
    {
        get
        {
            for (int i = 0; i < shared.Length; i++) OwnCopy(i);
            return sharedMaterials;
        }
        set => sharedMaterials = value;
    }

    public int sortingLayerID
    {
        get => SortingLayer.IsValid(layerId) ? layerId : 0;
        set => layerId = SortingLayer.IsValid(value) ? value : 0;
    }

    /// <summary>A name that is no sorting layer (or none) puts the renderer on "Default".</summary>
    public string sortingLayerName
    {
        get => SortingLayer.IDToName(sortingLayerID);
        set => layerId = SortingLayer.NameToID(value);
    }

    /// <summary>The order within the sorting layer, kept to the range of a 16-bit number as a draw's sort key holds it.</summary>
    public int sortingOrder
    {
        get => order;
        set => order = System.Math.Clamp(value, short.MinValue, short.MaxValue);
    }

    /// <summary>The material slots as they are, for the draw pass, which must not copy them per frame.</summary>
    internal IReadOnlyList<Material?> SharedList => shared;

    /// <summary>The box around what it draws, in world space.</summary>
    public virtual Bounds bounds => new(transform.position, Vector3.zero);

    Material? OwnCopy(int index)
    {
        var source = shared[index];
        if (source is null || ownCopies.Contains(source)) return source;
        var copy = new Material(source) { name = source.name + " (Instance)" };
        ownCopies.Add(copy);
        shared[index] = copy;
        return copy;
    }

    /// <summary>The world box around a box given in the object's own space.</summary>
    protected Bounds WorldBounds(Bounds local)
    {
        var m = transform.localToWorldMatrix;
        var min = local.min;
        var max = local.max;
        var result = new Bounds(m.MultiplyPoint3x4(min), Vector3.zero);
        for (int i = 1; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? min.x : max.x, (i & 2) == 0 ? min.y : max.y, (i & 4) == 0 ? min.z : max.z);
            result.Encapsulate(m.MultiplyPoint3x4(corner));
        }
        return result;
    }

    internal override bool WantsEnabled => enabledSelf;

    // cameras see only renderers that are enabled on active objects
    internal override void EngineEnable() => RenderRegistry.Add(RenderRegistry.Current.Renderers, this);

    internal override void EngineDisable()
    {
        RenderRegistry.Current.Renderers.Remove(this);
        isVisible = false;
    }

    internal override void EngineDestroy() => RenderRegistry.Current.Renderers.Remove(this);

    internal override void CopyEngineStateFrom(Component original)
    {
        if (original is not Renderer r) return;
        enabledSelf = r.enabledSelf;
        // a copy refers to the same materials, the original's own copies included; it makes its own on first use
        shared = (Material?[])r.shared.Clone();
        layerId = r.layerId;
        order = r.order;
    }
}
