using Engine;

namespace LuaBinding;

/// <summary>
/// The per-frame loop component: given a state that has run <see cref="LuaState.Start"/>, it fires the scripts'
/// UpdateBeat, LateUpdateBeat and FixedUpdateBeat from the engine's hooks, and, once
/// <see cref="LuaCoroutine.Register"/> has hooked it up, drives the coroutines that wait across frames.
/// Disabling it pauses the beats; <see cref="Destroy()"/> stops them for good.
/// </summary>
public sealed class LuaLooper : MonoBehaviour
{
    LuaState? state;
    Action<float, float>? update;
    Action? lateUpdate;
    Action<float>? fixedUpdate;
    Action<float>? coroutineUpdate;
    Action? endOfFrame;
    readonly List<LuaRef> held = [];

    /// <summary>The state whose beats run; setting it binds the beats of its base scripts.</summary>
    public LuaState? luaState
    {
        get => state;
        set
        {
            Destroy();
            if (value == null) return;
            state = value;
            var beats = Module(value, "binding.event");
            update = value.CreateDelegate<Action<float, float>>(Function(beats, "update"));
            lateUpdate = value.CreateDelegate<Action>(Function(beats, "lateupdate"));
            fixedUpdate = value.CreateDelegate<Action<float>>(Function(beats, "fixedupdate"));
        }
    }

    /// <summary>Stops the beats and the waiting coroutines and lets go of the state.</summary>
    public void Destroy()
    {
        StopAllCoroutines();
        update = null;
        lateUpdate = null;
        fixedUpdate = null;
        coroutineUpdate = null;
        endOfFrame = null;
        foreach (var reference in held) reference.Dispose();
        held.Clear();
        state = null;
    }

    /// <summary>Hooks the waiting coroutines of the state's base scripts to this looper.</summary>
    internal void DriveCoroutines(LuaState coroutineState)
    {
        if (coroutineState != state)
            throw new InvalidOperationException("The looper runs another Lua state; set luaState first.");
        var coroutines = Module(coroutineState, "binding.coroutine");
        coroutineUpdate = coroutineState.CreateDelegate<Action<float>>(Function(coroutines, "update"));
        endOfFrame = coroutineState.CreateDelegate<Action>(Function(coroutines, "endofframe"));
        StartCoroutine(EndOfFrame());
    }

    protected override void Update()
    {
        if (!Running) return;
        update?.Invoke(Time.deltaTime, Time.unscaledDeltaTime);
        coroutineUpdate?.Invoke(Time.deltaTime);
    }

    protected override void LateUpdate()
    {
        if (Running) lateUpdate?.Invoke();
    }

    protected override void FixedUpdate()
    {
        if (Running) fixedUpdate?.Invoke(Time.fixedDeltaTime);
    }

    protected override void OnDestroy() => Destroy();

    bool Running => state is { IsDisposed: false };

    System.Collections.IEnumerator EndOfFrame()
    {
        var wait = new WaitForEndOfFrame();
        while (endOfFrame != null)
        {
            yield return wait;
            if (Running && isActiveAndEnabled) endOfFrame?.Invoke();
        }
    }

    LuaTable Module(LuaState luaState, string name)
    {
        var module = luaState.Require(name) as LuaTable ??
                     throw new InvalidOperationException($"The base script '{name}' did not load; call LuaState.Start first.");
        held.Add(module);
        return module;
    }

    LuaFunction Function(LuaTable module, string name)
    {
        var function = module.GetLuaFunction(name) ??
                       throw new InvalidOperationException($"The base scripts lack '{name}'.");
        held.Add(function);
        return function;
    }
}
