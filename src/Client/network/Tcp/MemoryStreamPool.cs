namespace Morvane;

/// <summary>Free streams for the scripts; a free stream holds no array. Main thread only, like the streams.</summary>
public static class MemoryStreamPool
{
    static readonly Queue<MemoryStream> queue = new();

    public static MemoryStream Create() => queue.Count > 0 ? queue.Dequeue() : new MemoryStream();

    public static void Recycle(MemoryStream? stream)
    {
        if (stream == null) return;
        stream.Reset();
        queue.Enqueue(stream);
    }

    public static int GetSize() => queue.Count;

    /// <summary>The byte-array pool's array count; its element count comes back in <paramref name="memSize"/>.</summary>
    public static int GetByteArrayPoolSize(out int memSize)
    {
        memSize = (int)Math.Min(ArrayPoolEx<byte>.GetArrayElementCount(), int.MaxValue);
        return ArrayPoolEx<byte>.GetArrayCount();
    }
}
