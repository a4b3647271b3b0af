namespace Engine;

/// <summary>A part of a scene object. The lifecycle drives the engine-side hooks below; behaviours expose them to game code.</summary>
public partial class Component : Object
{
    GameObject? owner;

    public GameObject gameObject => owner!;

    public Transform transform => owner!.transform;

    public string tag
    {
        get => owner!.tag;
        set => owner!.tag = value;
    }

    public bool CompareTag(string tag) => owner!.CompareTag(tag);

    internal override string GetName() => owner is null ? base.GetName() : owner.name;

    internal override void SetName(string value)
    {
        if (owner is null) base.SetName(value);
        else owner.name = value;
    }

    internal GameObject? Owner => owner;

    internal void Attach(GameObject go) => owner = go;

    // lifecycle state, kept by Objects.LifecycleState
    /// <summary>The creation hook ran (once the object was first active in a scene).</summary>
    internal bool awakened;

    /// <summary>The enable hook ran and no disable hook since.</summary>
    internal bool live;

    /// <summary>Whether the component wants to be enabled when its object is active.</summary>
    internal virtual bool WantsEnabled => true;

    internal virtual void EngineAwake()
    {
    }

    internal virtual void EngineEnable()
    {
    }

    internal virtual void EngineDisable()
    {
    }

    internal virtual void EngineDestroy()
    {
    }

    /// <summary>Called when the object stops being active in a scene (deactivated or destroyed).</summary>
    internal virtual void EngineDeactivated()
    {
    }

    /// <summary>Properties a template set on this component; cloning copies them along with the fields.</summary>
    internal List<Objects.SerializedMember>? propertiesSet;

    /// <summary>Copies engine-held state (not game fields) from the original when cloning.</summary>
    internal virtual void CopyEngineStateFrom(Component original)
    {
    }
}
