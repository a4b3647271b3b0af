/// <summary>
/// The frame-callback hub: scripts and loaders register parameterless callbacks for every frame, after every frame,
/// the debug-GUI pass, debug drawing and quit. It also hosts the loaders' frame-stepped routines.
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

    public void RegisterUpdate(Action callback) => updates.Add(callback);
    public void UnregisterUpdate(Action callback) => updates.Remove(callback);
    public void RegisterLateUpdate(Action callback) => lateUpdates.Add(callback);
    public void UnregisterLateUpdate(Action callback) => lateUpdates.Remove(callback);
    public void RegisterOnGUI(Action callback) => onGUIs.Add(callback);
    public void UnregisterOnGUI(Action callback) => onGUIs.Remove(callback);
    public void RegisterDrawGizmos(Action callback) => drawGizmos.Add(callback);
    public void UnregisterDrawGizmos(Action callback) => drawGizmos.Remove(callback);

    // the register operation keeps the name the scripts already call
    public void RegisterappAppQuit(Action callback) => appQuits.Add(callback);
    public void UnregisterAppQuit(Action callback) => appQuits.Remove(callback);

    protected override void Update() => RunSnapshot(updates, ref tempUpdates);

    public override void myOnGUI() => RunSnapshot(onGUIs, ref tempOnGUIs);

    protected override void LateUpdate() => RunDirect(lateUpdates);

    protected override void OnApplicationQuit() => RunDirect(appQuits);

    /// <summary>
    /// Runs a snapshot of the set, so callbacks may change the set while the pass runs. The buffer is reused and
    /// only grows; entries past the current count are cleared so dropped callbacks are not kept alive.
    /// </summary>
    static void RunSnapshot(HashSet<Action> set, ref Action?[]? buffer)
    {
        if (set.Count == 0) return;
        int count = set.Count;
        if (buffer == null || buffer.Length < count)
            buffer = new Action?[count];
        set.CopyTo(buffer!, 0);
        for (int i = 0; i < buffer.Length; i++)
        {
            if (i < count)
                buffer[i]!();
            else
                buffer[i] = null;
        }
    }

    static void RunDirect(HashSet<Action> set)
    {
        foreach (var callback in set)
            callback();
    }
}
