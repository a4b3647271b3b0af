namespace Engine;

/// <summary>A simple collision volume that physics queries can hit; a trigger volume only when asked for.</summary>
public abstract class Collider : Component
{
    bool enabledSelf = true;

    public bool enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value) return;
            Threading.MainThread.Assert("Collider.enabled");
            enabledSelf = value;
            if (Owner is { } go && go.IsInScene && !IsDestroyed)
                EngineRuntime.Current.Lifecycle.Refresh(this);
        }
    }

    public bool isTrigger { get; set; }

    internal override bool WantsEnabled => enabledSelf;

    // queries only see colliders that are enabled on active objects
    internal override void EngineEnable() => ColliderRegistry.Current.Add(this);

    internal override void EngineDisable() => ColliderRegistry.Current.Remove(this);

    internal override void EngineDestroy() => ColliderRegistry.Current.Remove(this);

    internal override void CopyEngineStateFrom(Component original)
    {
        if (original is not Collider c) return;
        enabledSelf = c.enabledSelf;
        isTrigger = c.isTrigger;
    }

    /// <summary>The first time, within [0, maxDistance], at which the moving box touches this volume.</summary>
    internal abstract bool SweepBox(in OrientedBox box, Vector3 direction, float maxDistance, out RaycastHit hit);
}
