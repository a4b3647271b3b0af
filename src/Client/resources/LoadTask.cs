/// <summary>One queued load of a path, with every distinct callback waiting for it in the order they were added.</summary>
public class LoadTask
{
    public string path;
    public int priority;
    public ResType resType;
    public List<Action<object?, string>> callBacks = new();

    /// <summary>Set once the load has answered; a task answers once.</summary>
    internal bool finished;

    /// <summary>Set once its load runs; a running task is not dropped by a cancel.</summary>
    internal bool started;

    /// <summary>
    /// Set while it counts against the slots, so a finished load frees exactly the slot it took; a sheet record started
    /// in the slot of the sprite load waiting for it takes none.
    /// </summary>
    internal bool holdsSlot;

    /// <summary>The hub whose routines run the load; its destruction ends the load with null.</summary>
    internal MyEventObject? host;

    public LoadTask(string path, int priority, ResType resType)
    {
        this.path = path;
        this.priority = priority;
        this.resType = resType;
    }

    /// <summary>Callbacks made again from the same function and object count as the same callback.</summary>
    internal void Add(Action<object?, string> callback)
    {
        if (!callBacks.Contains(callback)) callBacks.Add(callback);
    }
}
