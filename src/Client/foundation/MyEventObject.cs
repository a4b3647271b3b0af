using LuaBinding;

/// <summary>
/// The frame-callback hub: scripts and loaders register parameterless callbacks for every frame, after every frame,
/// the debug-GUI pass, debug drawing and quit. It also hosts the loaders' frame-stepped routines.
/// Each callback runs in its own guard, so one that fails is logged and the others still run; the callbacks of a
/// Lua state leave the hub when that state closes.
/// </summary>
public class MyEventObject : DontDestroyObject<MyEventObject>
{
    readonly HashSet<Action> drawGizmos = new();
    readonly HashSet<Action> updates = new();
    Action?[]? tempUpdates;
    readonly HashSet<Action> lateUpdates = new();
    readonly HashSet<Action> appQuits = new();
    readonly HashSet<Action> onGUIs = new();
    Action?[]? tempOnGUIs;

    // the Lua states whose callbacks are here, each watched once for its close
    readonly HashSet<LuaState> watchedStates = new();

    // a state closed while a pass walked a set: its callbacks leave once the pass is over
    readonly List<LuaState> closedDuringPass = new();
    int passes;

    public void RegisterUpdate(Action callback) => Add(updates, callback);
    public void UnregisterUpdate(Action callback) => updates.Remove(callback);
    public void RegisterLateUpdate(Action callback) => Add(lateUpdates, callback);
    public void UnregisterLateUpdate(Action callback) => lateUpdates.Remove(callback);
    public void RegisterOnGUI(Action callback) => Add(onGUIs, callback);
    public void UnregisterOnGUI(Action callback) => onGUIs.Remove(callback);
    public void RegisterDrawGizmos(Action callback) => Add(drawGizmos, callback);
    public void UnregisterDrawGizmos(Action callback) => drawGizmos.Remove(callback);

    // the register operation keeps the name the scripts already call
    public void RegisterappAppQuit(Action callback) => Add(appQuits, callback);
    public void UnregisterAppQuit(Action callback) => appQuits.Remove(callback);

    protected override void Update() => RunSnapshot(updates, ref tempUpdates);

    public override void myOnGUI() => RunSnapshot(onGUIs, ref tempOnGUIs);

    protected override void LateUpdate() => RunDirect(lateUpdates);

    protected override void OnApplicationQuit() => RunDirect(appQuits);

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // the loads whose routines ran here stopped with them and must still answer
        ResourceManager.HostDestroyed(this);
    }

    void Add(HashSet<Action> set, Action callback)
    {
        set.Add(callback);
        var owner = LuaState.OwnerOf(callback);
        // a state closed already takes its callback out again at once
        if (owner != null && watchedStates.Add(owner)) owner.WhenClosed(() => StateClosed(owner));
    }

    void StateClosed(LuaState state)
    {
        watchedStates.Remove(state);
        if (passes > 0) closedDuringPass.Add(state);
        else RemoveCallbacksOf(state);
    }

    void RemoveCallbacksOf(LuaState state)
    {
        foreach (var set in new[] { drawGizmos, updates, lateUpdates, appQuits, onGUIs })
            set.RemoveWhere(c => LuaState.OwnerOf(c) == state);
        // the snapshots would keep the dead state's callbacks alive until the next pass
        if (tempUpdates != null) Array.Clear(tempUpdates);
        if (tempOnGUIs != null) Array.Clear(tempOnGUIs);
    }

    /// <summary>
    /// Runs a snapshot of the set, so callbacks may change the set while the pass runs. The buffer is reused and
    /// only grows; entries past the current count are cleared so dropped callbacks are not kept alive.
    /// </summary>
    void RunSnapshot(HashSet<Action> set, ref Action?[]? buffer)
    {
        if (set.Count == 0) return;
        int count = set.Count;
        if (buffer == null || buffer.Length < count)
            buffer = new Action?[count];
        set.CopyTo(buffer!, 0);
        var snapshot = buffer;
        passes++;
        try
        {
            for (int i = 0; i < snapshot.Length; i++)
            {
                if (i < count)
                    Run(snapshot[i]);
                else
                    snapshot[i] = null;
            }
        }
        finally
        {
            EndPass();
        }
    }

    void RunDirect(HashSet<Action> set)
    {
        passes++;
        try
        {
            foreach (var callback in set)
                Run(callback);
        }
        finally
        {
            EndPass();
        }
    }

    void EndPass()
    {
        if (--passes > 0 || closedDuringPass.Count == 0) return;
        foreach (var state in closedDuringPass) RemoveCallbacksOf(state);
        closedDuringPass.Clear();
    }

    /// <summary>One callback's guard: a failure is logged with its Lua traceback and C# stack, and the pass goes on.</summary>
    static void Run(Action? callback)
    {
        try
        {
            callback?.Invoke();
        }
        catch (Exception e) when (e is not ThreadInterruptedException)
        {
            Engine.Debug.LogException(e);
        }
    }
}
