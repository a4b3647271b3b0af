namespace LuaBinding.Pb.Codec;

/// <summary>
/// Per-message bookkeeping of a decode, taken in frames from one array kept per thread instead of from the stack
/// at every message. A frame outlives a growth: it keeps pointing into the array it was taken from.
/// </summary>
struct ScratchInts
{
    [ThreadStatic] static int[]? spare;

    int[] buffer;
    int top;

    /// <summary>Takes the thread's array, or a new one while another decode on the thread holds it.</summary>
    public static ScratchInts Rent()
    {
        var taken = spare ?? new int[256];
        spare = null;
        return new ScratchInts { buffer = taken };
    }

    public readonly void Return() => spare = buffer;

    /// <summary>A cleared frame of <paramref name="count"/> ints, given back by <see cref="Drop"/> in reverse order.</summary>
    public Span<int> Take(int count)
    {
        if (buffer.Length - top < count) buffer = new int[Math.Max(buffer.Length * 2, top + count)];
        var frame = buffer.AsSpan(top, count);
        frame.Clear();
        top += count;
        return frame;
    }

    public void Drop(int count) => top -= count;
}
