namespace Kits.Java;

/// <summary>A Java list handed over the bridge: read element by element through its size and get methods.</summary>
public sealed class JavaList : JavaPeer
{
    public JavaList(IEnumerable<object?> items) : base("java.util.ArrayList")
    {
        var copy = items.ToList();
        DefineMethod("size", [], _ => copy.Count);
        DefineMethod("get", [typeof(int)], a =>
        {
            var i = (int)a[0]!;
            if (i < 0 || i >= copy.Count)
                throw new JavaException($"java.lang.IndexOutOfBoundsException: Index {i} out of bounds for length {copy.Count}");
            return copy[i];
        });
    }
}
