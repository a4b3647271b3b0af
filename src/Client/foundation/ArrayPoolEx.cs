using System.Numerics;

/// <summary>
/// Arrays by element type and length; lengths are raised to a power of two unless the caller needs an exact one.
/// Handed-back arrays are not kept (a caller, the scripts included, may still be using one), so the pool holds
/// nothing and both counters stay 0.
/// </summary>
public static class ArrayPoolEx<T>
{
    public static T[]? Create(int size, bool fixSize)
    {
        if (size < 1) return null;
        if (!fixSize) size = checked((int)BitOperations.RoundUpToPowerOf2((uint)size));
        return new T[size];
    }

    public static void Recycle(T[]? array)
    {
    }

    /// <summary>The number of arrays the pool holds.</summary>
    public static int GetArrayCount() => 0;

    /// <summary>The total length of the arrays the pool holds.</summary>
    public static long GetArrayElementCount() => 0;
}
