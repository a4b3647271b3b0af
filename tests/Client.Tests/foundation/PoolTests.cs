/*
 * Covers the array and list pools together with the small helpers for collections, binary vectors
 * and element access. Arrays go out through Create and come back through Recycle, and are kept by
 * exact length in static pools, one per element type. The counter checks expect exact totals, so
 * the byte pool must be empty when those tests begin.
 */
using Engine;
using Xunit;

namespace Client.Tests.foundation;

public class PoolTests
{
    /// <summary>
    /// A size of zero or less gives null, not an empty array. Otherwise the length rises to the
    /// next power of two, so 100 becomes 128 and 1025 becomes 2048, while 64 already is one and
    /// stays. With fixSize the length is taken as given.
    /// </summary>
    [Theory]
    [InlineData(0, false, null)]
    [InlineData(-5, true, null)]
    [InlineData(1, false, 1)]
    [InlineData(3, false, 4)]
    [InlineData(64, false, 64)]
    [InlineData(100, false, 128)]
    [InlineData(100, true, 100)]
    [InlineData(1025, false, 2048)]
    public void ArrayLengthsAreRaisedToAPowerOfTwoUnlessFixed(int size, bool fixSize, int? expected) =>
        Assert.Equal(expected, ArrayPoolEx<byte>.Create(size, fixSize)?.Length);

    // must: a handed-back array is handed out again for its length, once even when handed back twice; the counters
    // report what the pool holds, and references in kept arrays are let go
    [Fact]
    public void HandedBackArraysAreReissuedOnce()
    {
        using var run = new Engine.Testing.HeadlessRun();
        var array = ArrayPoolEx<byte>.Create(100, false)!;
        ArrayPoolEx<byte>.Recycle(array);
        // If the second hand-back were stored too, two later callers would receive the same buffer
        // and overwrite each other's data.
        ArrayPoolEx<byte>.Recycle(array);
        Assert.Equal((1, 128L), (ArrayPoolEx<byte>.GetArrayCount(), ArrayPoolEx<byte>.GetArrayElementCount()));

        // The array was requested as 100 but is found under its real length of 128, so a fixed
        // request for 128 gets it.
        Assert.Same(array, ArrayPoolEx<byte>.Create(128, true));
        Assert.NotSame(array, ArrayPoolEx<byte>.Create(128, true));
        Assert.Equal((0, 0L), (ArrayPoolEx<byte>.GetArrayCount(), ArrayPoolEx<byte>.GetArrayElementCount()));

        var held = new[] { new object() };
        ArrayPoolEx<object>.Recycle(held);
        // The slot must be empty on reissue, since a reference left in a static pool would keep
        // its object alive and reach the next caller.
        Assert.Null(ArrayPoolEx<object>.Create(1, true)![0]);
    }

    // must: the pool keeps a bounded number of arrays per length and a bounded total, and drops the rest
    [Fact]
    public void ThePoolStaysWithinItsBounds()
    {
        using var run = new Engine.Testing.HeadlessRun();
        for (var i = 0; i < ArrayPoolEx<byte>.MaxArraysPerLength + 5; i++) ArrayPoolEx<byte>.Recycle(new byte[16]);
        Assert.Equal(ArrayPoolEx<byte>.MaxArraysPerLength, ArrayPoolEx<byte>.GetArrayCount());

        // This length has no arrays yet, so only the total limit can refuse it: with the
        // 16-element arrays already held, MaxElements more would exceed the bound.
        ArrayPoolEx<byte>.Recycle(new byte[ArrayPoolEx<byte>.MaxElements]);
        Assert.Equal(ArrayPoolEx<byte>.MaxArraysPerLength * 16L, ArrayPoolEx<byte>.GetArrayElementCount());
    }

    // a handed-back list may still be in use by its caller, so the list pool never hands it out again
    [Fact]
    public void HandedBackListsAreNeverReissued()
    {
        var list = UnityListPool<int>.Create();
        list.Add(1);
        list.RecycleToListPool();
        var again = UnityListPool<int>.Create();
        Assert.NotSame(list, again);
        Assert.Empty(again);
    }

    [Fact]
    public void AListPutIntoTheQueueIsHandedOutEmpty()
    {
        var queue = UnityListPools.GetPool(typeof(List<string>));
        // There is one queue per list type, and UnityListPool draws from that same queue, which is
        // how the stale list below reaches Create. Create has to empty it before handing it out.
        Assert.Same(queue, UnityListPools.GetPool(typeof(List<string>)));
        var stale = new List<string> { "old" };
        queue.Enqueue(stale);
        var list = UnityListPool<string>.Create();
        Assert.Same(stale, list);
        Assert.Empty(list);
    }

    [Fact]
    public void CollectionHelpersCopyInOrder()
    {
        var empty = new List<int>();
        var clone = empty.Clone();
        Assert.NotSame(empty, clone);
        Assert.Empty(clone);

        var list = new List<int>(32) { 3, 1, 2 };
        var copy = list.Clone();
        Assert.Equal([3, 1, 2], copy);
        // The clone is sized by the count of 3, not by the source's capacity of 32.
        Assert.Equal(3, copy.Capacity);

        var set = new HashSet<int> { 5 };
        set.Add(new HashSet<int> { 5, 6 });
        set.Add(new[] { 7, 5, 8 });
        // Called through its class so that LINQ's ToArray is not tested by mistake; the array must
        // follow the set's own enumeration order.
        Assert.Equal(set.ToList(), ContainerExtends.ToArray(set));
        Assert.Equal([5, 6, 7, 8], set.Order());
    }

    [Fact]
    public void VectorsAndRotationsAreLittleEndianFloats()
    {
        var stream = new MemoryStream();
        var writer = new BinaryWriter(stream);
        writer.WriteVector3(new Vector3(1, -2, 0.5f));
        writer.WriteQuaternion(new Quaternion(0.1f, 0.2f, 0.3f, 0.9f));
        // The first float is 1, whose bits are 0x3F800000, so the lowest byte comes first.
        Assert.Equal([0, 0, 0x80, 0x3F], stream.ToArray()[..4]);
        // Three floats plus four floats at 4 bytes each make 28, which leaves no room for a header
        // or padding.
        Assert.Equal(28, stream.Length);

        stream.Position = 0;
        var reader = new BinaryReader(stream);
        var v = reader.ReadVector3();
        var q = reader.ReadQuaternion();
        Assert.Equal((1f, -2f, 0.5f), (v.x, v.y, v.z));
        Assert.Equal((0.1f, 0.2f, 0.3f, 0.9f), (q.x, q.y, q.z, q.w));
    }

    [Fact]
    public void ElementsAreReachedAsSeparateNumbers()
    {
        var vectors = new Vector3[2];
        vectors.SetVector3(1, 4, 5, 6);
        // The first component is the return value and the rest come back through out parameters;
        // for spheres the radius is last.
        Assert.Equal((4f, 5f, 6f), (vectors.GetVector3(1, out var y, out var z), y, z));
        var vectorList = new List<Vector3> { default };
        vectorList.SetVector3(0, 7, 8, 9);
        Assert.Equal((7f, 8f, 9f), (vectorList.GetVector3(0, out y, out z), y, z));

        var spheres = new BoundingSphere[1];
        spheres.SetBoundingSphere(0, 1, 2, 3, 4);
        Assert.Equal((1f, 2f, 3f, 4f), (spheres.GetBoundingSpehere(0, out var py, out var pz, out var r), py, pz, r));
        var sphereList = new List<BoundingSphere> { default };
        sphereList.SetBoundingSphere(0, 5, 6, 7, 8);
        Assert.Equal((5f, 6f, 7f, 8f), (sphereList.GetBoundingSpehere(0, out py, out pz, out r), py, pz, r));

        // Both indexes are one past the end. An array and a list raise different exception types,
        // and the helpers let each through unchanged.
        Assert.Throws<IndexOutOfRangeException>(() => vectors.GetVector3(2, out _, out _));
        Assert.Throws<ArgumentOutOfRangeException>(() => sphereList.SetBoundingSphere(1, 0, 0, 0, 0));
    }
}
