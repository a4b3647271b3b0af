/*
 * Checks the static stream pool through its size and the identity of the streams it returns; as
 * other code shares the pool, a test either compares with the size before or empties it first.
 */
using Morvane;
using Xunit;

namespace Client.Tests.network.Tcp;

public class MemoryStreamPoolTests
{
    [Fact]
    public void RecyclingNoneChangesNothing()
    {
        int before = MemoryStreamPool.GetSize();
        MemoryStreamPool.Recycle(null);
        Assert.Equal(before, MemoryStreamPool.GetSize());
    }

    // a free stream holds no array, and streams come back oldest first
    [Fact]
    public void ARecycledStreamComesBackEmptyAndInOrder()
    {
        while (MemoryStreamPool.GetSize() > 0) MemoryStreamPool.Create();
        var first = MemoryStreamPool.Create();
        var second = MemoryStreamPool.Create();
        // Leaves wpos at 4 and rpos at 1, so the zeros asserted below can only come from
        // recycling.
        first.writeInt32(5);
        first.readInt8();
        second.writeString("x");

        MemoryStreamPool.Recycle(first);
        MemoryStreamPool.Recycle(second);
        Assert.Equal(2, MemoryStreamPool.GetSize());

        var again = MemoryStreamPool.Create();
        Assert.Same(first, again);
        Assert.Null(again.data());
        Assert.Equal(0, again.rpos);
        Assert.Equal(0, again.wpos);
        Assert.Same(second, MemoryStreamPool.Create());
        // Both recycled streams are out again, so the pool has to make a new one.
        Assert.NotSame(first, MemoryStreamPool.Create());
    }
}
