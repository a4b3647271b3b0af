/// <summary>One queued load of a path, with every distinct callback waiting for it in the order they were added.</summary>
public class LoadTask
{
    public string path;
    public int priority;
    public ResType resType;
    public List<Action<object?, string>> callBacks = new();

    /// <summary>Set once the load has answered; a task answers once.</summary>
    internal bool finished;

    /// <summary>Set while its load runs, so a finished load frees exactly the slot it took.</summary>
    internal bool started;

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
