namespace Engine.Threading;

/// <summary>State of the thread-dispatch package for one runtime: the main-thread queue and the live workers.</summary>
sealed class DispatchQueue
{
    readonly object gate = new();
    List<Action> pending = new();
    List<Action> running = new();
    readonly HashSet<Thread> workers = new();

    public void Enqueue(Action action)
    {
        lock (gate) pending.Add(action);
    }

    public int PendingCount
    {
        get { lock (gate) return pending.Count; }
    }

    /// <summary>Runs what was queued before this call, in order; work queued meanwhile waits for the next frame.</summary>
    public void RunPending()
    {
        lock (gate)
        {
            if (pending.Count == 0) return;
            (pending, running) = (running, pending);
        }
        try
        {
            for (int i = 0; i < running.Count; i++)
            {
                try
                {
                    running[i]();
                }
                catch (Exception e)
                {
                    // one failing hand-over must not drop the rest of the frame's queue
                    Debug.LogException(e);
                }
            }
        }
        finally
        {
            running.Clear();
        }
    }

    public Thread Start(Action work, string? name)
    {
        Thread? thread = null;
        thread = new Thread(() =>
        {
            try
            {
                work();
            }
            catch (ThreadInterruptedException)
            {
                // interrupted at quit: the worker ends quietly
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
            finally
            {
                lock (gate) workers.Remove(thread!);
            }
        })
        {
            IsBackground = true,
            Priority = System.Threading.ThreadPriority.Normal,
            Name = name ?? "worker",
        };
        lock (gate) workers.Add(thread);
        thread.Start();
        return thread;
    }

    /// <summary>At quit: interrupts the workers still running and waits a little for each.</summary>
    public void Shutdown()
    {
        Thread[] live;
        lock (gate) live = workers.ToArray();
        foreach (var t in live)
        {
            if (t == Thread.CurrentThread) continue;
            t.Interrupt();
        }
        foreach (var t in live)
        {
            if (t == Thread.CurrentThread) continue;
            t.Join(TimeSpan.FromSeconds(2));
        }
        lock (gate) pending.Clear();
    }
}
