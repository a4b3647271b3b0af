public static class ContainerExtends
{
    /// <summary>A new list with the same elements, its capacity equal to the count.</summary>
    public static List<T> Clone<T>(this List<T> list)
    {
        var copy = new List<T>(list.Count);
        copy.AddRange(list);
        return copy;
    }

    public static T[] ToArray<T>(this HashSet<T> set)
    {
        var array = new T[set.Count];
        set.CopyTo(array);
        return array;
    }

    public static void Add<T>(this HashSet<T> set, HashSet<T> otherSet) => set.UnionWith(otherSet);

    public static void Add<T>(this HashSet<T> set, T[] array)
    {
        foreach (var item in array) set.Add(item);
    }
}
