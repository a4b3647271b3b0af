/// <summary>
/// Passes a list, null included, to UnityListPool&lt;T&gt;.Recycle for its element type.
/// </summary>
public static class ListExtensionsForListPool
{
    public static void RecycleToListPool<T>(this List<T>? list) => UnityListPool<T>.Recycle(list);
}
