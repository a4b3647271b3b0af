/// <summary>The list pool of one element type.</summary>
public static class UnityListPool<T>
{
    static readonly Queue<object> listQueue = UnityListPools.GetPool(typeof(List<T>));

    /// <summary>A list from the type's queue when it holds one, emptied first; otherwise a new empty list.</summary>
    public static List<T> Create()
    {
        while (listQueue.Count > 0)
        {
            if (listQueue.Dequeue() is List<T> list)
            {
                list.Clear();
                return list;
            }
        }
        return new List<T>();
    }

    /// <summary>Hands a list back. It is not kept: a caller, the scripts included, may still be using it.</summary>
    public static void Recycle(List<T>? list) => UnityListPools.Recycle(list);
}
