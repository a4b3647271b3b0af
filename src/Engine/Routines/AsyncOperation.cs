namespace Engine;

/// <summary>
/// Work that the engine advances once per frame (scene loads, resource loads). A routine can yield it to wait for it.
/// </summary>
public class AsyncOperation : YieldInstruction
{
    Action<AsyncOperation>? completedHandlers;
    float progressValue;

    internal AsyncOperation()
    {
    }

    public bool isDone { get; private set; }

    public float progress
    {
        get => progressValue;
        private protected set => progressValue = value;
    }

    /// <summary>Larger numbers are advanced first each frame.</summary>
    public int priority { get; set; }

    /// <summary>While false, a scene load holds at 0.9 and does not replace the current scene.</summary>
    public bool allowSceneActivation { get; set; } = true;

    /// <summary>Raised once when the operation is done; a handler added after that runs at once.</summary>
    public event Action<AsyncOperation>? completed
    {
        add
        {
            if (value == null) return;
            if (isDone) Invoke(value);
            else completedHandlers += value;
        }
        remove => completedHandlers -= value;
    }

    /// <summary>The frame in which the operation was made; it is first advanced in a later frame.</summary>
    internal int StartFrame { get; set; }

    /// <summary>One frame's worth of work; done operations are not stepped again.</summary>
    internal virtual void Step() => Complete();

    internal void Complete()
    {
        if (isDone) return;
        progressValue = 1f;
        isDone = true;
        var handlers = completedHandlers;
        completedHandlers = null;
        if (handlers == null) return;
        foreach (var h in handlers.GetInvocationList()) Invoke((Action<AsyncOperation>)h);
    }

    void Invoke(Action<AsyncOperation> handler)
    {
        try
        {
            handler(this);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }
}
