namespace Engine.Objects;

/// <summary>
/// The behaviours that get one per-frame hook, in the order they were enabled. Removal leaves a hole so a pass
/// can go on while hooks enable and disable others; holes are closed between passes.
/// </summary>
sealed class BehaviourList
{
    public delegate ref int SlotOf(MonoBehaviour behaviour);

    readonly SlotOf slotOf;
    MonoBehaviour?[] items = new MonoBehaviour?[32];
    int count;
    int holes;
    int passes;

    public BehaviourList(SlotOf slotOf)
    {
        this.slotOf = slotOf;
    }

    public void Add(MonoBehaviour behaviour)
    {
        ref var slot = ref slotOf(behaviour);
        if (slot >= 0) return;
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count] = behaviour;
        slot = count++;
    }

    public void Remove(MonoBehaviour behaviour)
    {
        ref var slot = ref slotOf(behaviour);
        if (slot < 0) return;
        items[slot] = null;
        slot = -1;
        holes++;
    }

    /// <summary>
    /// Calls the hook on each behaviour present when the pass began and still present when its turn comes; those
    /// added meanwhile wait for the next pass.
    /// </summary>
    public void Run(Action<MonoBehaviour> hook)
    {
        passes++;
        try
        {
            var n = count;
            for (int i = 0; i < n; i++)
            {
                var b = items[i];
                if (b != null) hook(b);
            }
        }
        finally
        {
            passes--;
            if (passes == 0 && holes > 0) Compact();
        }
    }

    void Compact()
    {
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var b = items[r];
            if (b == null) continue;
            items[w] = b;
            slotOf(b) = w;
            w++;
        }
        Array.Clear(items, w, count - w);
        count = w;
        holes = 0;
    }
}
