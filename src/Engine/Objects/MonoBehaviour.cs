/*
 * Connects the overridable hooks of a game component to the runtime's lifecycle and frame loop.
 * LifecycleState updates its flags and then calls the Engine methods; EngineEnable registers the
 * behaviour for the callbacks its type has, and EngineDisable takes it out again. While it is
 * registered, the loop reaches the per-frame hooks through the Run methods, which log what a hook
 * throws so that the remaining components still get their turn.
 */
using Engine.Objects;

namespace Engine;

/// <summary>
/// Base of game components. Hooks are called in the lifecycle's order; the per-frame ones only for types that
/// override them. An exception in a hook is logged and the loop goes on.
/// </summary>
public partial class MonoBehaviour : Behaviour
{
    internal readonly BehaviourCallbacks callbacks;

    // positions in the loop's callback lists, or -1
    internal int updateSlot = -1;
    /// <summary>
    /// Each BehaviourList is given a ref to its own slot field, so one behaviour can sit in several
    /// lists at once.
    /// </summary>
    internal int lateUpdateSlot = -1;
    internal int fixedUpdateSlot = -1;
    internal int guiSlot = -1;

    /// <summary>
    /// Set just before Start runs, so a Start that throws is not retried. Update, LateUpdate and
    /// FixedUpdate are held back until it is true; OnGUI is not.
    /// </summary>
    internal bool started;
    /// <summary>
    /// Keeps a behaviour that is disabled and enabled again before the next start pass from being
    /// queued twice.
    /// </summary>
    internal bool startPending;

    public MonoBehaviour()
    {
        callbacks = BehaviourCallbacks.For(GetType());
    }

    /// <summary>
    /// Runs once, when the object is first active, even if the component itself is disabled.
    /// </summary>
    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    /// <summary>
    /// Waits for the next RunStarts pass; if the behaviour is disabled by then, it is queued again
    /// on its next enable.
    /// </summary>
    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void FixedUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    protected virtual void OnGUI()
    {
    }

    protected virtual void OnApplicationQuit()
    {
    }

    protected virtual void OnApplicationPause(bool pauseStatus)
    {
    }

    protected virtual void OnApplicationFocus(bool hasFocus)
    {
    }

    internal override void EngineAwake()
    {
        try
        {
            Awake();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    internal override void EngineEnable()
    {
        var lifecycle = EngineRuntime.Current.Lifecycle;
        // Registering comes first, so that an OnEnable which deactivates its own object is
        // unregistered afterwards and does not stay in the loop.
        lifecycle.Register(this);
        try
        {
            OnEnable();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    /// <summary>
    /// Leaves running coroutines alone; they stop in EngineDeactivated, so disabling a component on
    /// an active object keeps them going.
    /// </summary>
    internal override void EngineDisable()
    {
        EngineRuntime.Current.Lifecycle.Unregister(this);
        try
        {
            OnDisable();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    internal override void EngineDestroy()
    {
        try
        {
            OnDestroy();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    /// <summary>
    /// May be called repeatedly, as during destruction, where a second call ends routines that the
    /// hooks started; with no routines it does nothing.
    /// </summary>
    internal override void EngineDeactivated() => StopAllCoroutines();

    // the loop's entry points; each one is the broad catch at the edge of game code
    internal void RunStart()
    {
        try
        {
            Start();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    internal void RunUpdate()
    {
        try
        {
            Update();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    internal void RunLateUpdate()
    {
        try
        {
            LateUpdate();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    internal void RunFixedUpdate()
    {
        try
        {
            FixedUpdate();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    internal void RunOnGUI()
    {
        try
        {
            OnGUI();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    internal void RunApplicationQuit()
    {
        try
        {
            OnApplicationQuit();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    internal void RunApplicationPause(bool paused)
    {
        try
        {
            OnApplicationPause(paused);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    internal void RunApplicationFocus(bool focused)
    {
        try
        {
            OnApplicationFocus(focused);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    /// <summary>Prints to the engine log; kept for game code written against the usual engine.</summary>
    public static void print(object? message) => Debug.Log(message);
}
