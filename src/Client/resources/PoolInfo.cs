using Engine;

/// <summary>One pool of <see cref="ObjectPool"/>: its idle instances, oldest first, and how many of its instances are out.</summary>
public class PoolInfo
{
    /// <summary>The largest <see cref="curVisibleNum"/> since the last trim.</summary>
    public int maxVisibleNum;

    /// <summary>Instances of this pool handed out and not yet recycled.</summary>
    public int curVisibleNum;

    public Queue<Engine.Object> pool = new();

    public void AddVisibleNum()
    {
        curVisibleNum++;
        maxVisibleNum = Math.Max(maxVisibleNum, curVisibleNum);
    }

    public void SubVisibleNum()
    {
        curVisibleNum--;
        if (curVisibleNum >= 0) return;
        Debug.LogError("curVisibleNum < 0: " + curVisibleNum);
        curVisibleNum = 0;
    }

    /// <summary>
    /// Destroys every idle instance, or (not all) as many as exceed what would reach the last period's peak again,
    /// then starts a new period measured from the instances out now.
    /// </summary>
    public void Destroy(bool all)
    {
        DropDestroyed();
        var n = all ? pool.Count : curVisibleNum + pool.Count - maxVisibleNum;
        for (var i = 0; i < n && pool.Count > 0; i++)
        {
            var idle = pool.Dequeue();
            Engine.Object.Destroy(idle is Component c ? c.gameObject : idle);
        }
        maxVisibleNum = curVisibleNum;
    }

    /// <summary>Takes the oldest idle instance that still lives; destroyed ones are dropped on the way, never handed out.</summary>
    internal Engine.Object? DequeueLive()
    {
        while (pool.Count > 0)
        {
            var idle = pool.Dequeue();
            if (idle) return idle;
        }
        return null;
    }

    /// <summary>Idle instances destroyed from outside (by a scene load, say) no longer count as idle.</summary>
    internal void DropDestroyed()
    {
        if (pool.All(o => o)) return;
        pool = new Queue<Engine.Object>(pool.Where(o => o));
    }

    internal bool IsEmpty => pool.Count == 0 && curVisibleNum == 0 && maxVisibleNum == 0;
}
