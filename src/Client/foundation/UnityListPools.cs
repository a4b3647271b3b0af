/// <summary>The list pools: one queue of lists per list type, created on first request.</summary>
public static class UnityListPools
{
    static readonly Dictionary<Type, Queue<object>> queueMap = new();

    // main thread only, as every list pool user is
    public static Queue<object> GetPool(Type listType)
    {
        if (!queueMap.TryGetValue(listType, out var queue))
        {
            queue = new Queue<object>();
            queueMap.Add(listType, queue);
        }
        return queue;
    }

    /// <summary>Hands a list back. It is not kept: a caller, the scripts included, may still be using it.</summary>
    public static void Recycle(object? list)
    {
    }
}
