/*
 * Keeps the component's own on/off flag and passes changes to the lifecycle, which is done only
 * for an object in a scene.
 */
namespace Engine;

/// <summary>A component that can be switched on and off.</summary>
public class Behaviour : Component
{
    bool enabledSelf = true;

    public bool enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value) return;
            Threading.MainThread.Assert("Behaviour.enabled");
            enabledSelf = value;
            if (Owner is { } go && go.IsInScene && !IsDestroyed)
                EngineRuntime.Current.Lifecycle.Refresh(this);
        }
    }

    public bool isActiveAndEnabled => enabledSelf && Owner is { activeInHierarchy: true };

    internal override bool WantsEnabled => enabledSelf;

    internal override void CopyEngineStateFrom(Component original)
    {
        // Writes the field, not the property, so copying triggers no lifecycle refresh.
        if (original is Behaviour b) enabledSelf = b.enabledSelf;
    }
}
