using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;

/// <summary>
/// Arrays by element type and length; lengths are raised to a power of two unless the caller needs an exact one.
/// Handed-back arrays are kept for the next request of their length, within bounds (a number per length and a total
/// of elements), so a steady flow of byte buffers stops allocating while the pool never grows without end. The pool
/// belongs to the running engine, and to the process while none runs.
/// </summary>
public static class ArrayPoolEx<T>
{
    /// <summary>Arrays kept per length; more handed back are dropped.</summary>
    public const int MaxArraysPerLength = 64;

    /// <summary>Elements kept over all lengths; an array that would pass it is dropped.</summary>
    public const long MaxElements = 4L * 1024 * 1024;

    sealed class Pool
    {
        public readonly Dictionary<int, Queue<T[]>> sizeQueueMap = new();
        public int arrays;
        public long elements;
        public readonly Lock gate = new();
    }

    static readonly RuntimeScoped<Pool> pools = new();
    static readonly Pool withoutEngine = new();

    static Pool Current => EngineRuntime.IsRunning ? pools.GetOrCreate(() => new Pool()) : withoutEngine;

    public static T[]? Create(int size, bool fixSize)
    {
        if (size < 1) return null;
        if (!fixSize) size = checked((int)BitOperations.RoundUpToPowerOf2((uint)size));
        var pool = Current;
        lock (pool.gate)
        {
            if (pool.sizeQueueMap.TryGetValue(size, out var queue) && queue.TryDequeue(out var kept))
            {
                pool.arrays--;
                pool.elements -= kept.Length;
                return kept;
            }
        }
        return new T[size];
    }

    /// <summary>Hands an array back; one already held, or one past the bounds, is not kept.</summary>
    public static void Recycle(T[]? array)
    {
        if (array == null || array.Length == 0) return;
        // references left in a kept array would keep their objects alive
        if (RuntimeHelpers.IsReferenceOrContainsReferences<T>()) Array.Clear(array);
        var pool = Current;
        lock (pool.gate)
        {
            if (pool.elements + array.Length > MaxElements) return;
            if (!pool.sizeQueueMap.TryGetValue(array.Length, out var queue))
                pool.sizeQueueMap[array.Length] = queue = new Queue<T[]>();
            // an array handed back twice must not be handed out twice
            if (queue.Count >= MaxArraysPerLength || queue.Contains(array)) return;
            queue.Enqueue(array);
            pool.arrays++;
            pool.elements += array.Length;
        }
    }

    /// <summary>The number of arrays the pool holds.</summary>
    public static int GetArrayCount()
    {
        var pool = Current;
        lock (pool.gate) return pool.arrays;
    }

    /// <summary>The total length of the arrays the pool holds.</summary>
    public static long GetArrayElementCount()
    {
        var pool = Current;
        lock (pool.gate) return pool.elements;
    }
}
