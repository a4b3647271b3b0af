namespace LuaBinding.Interop;

/// <summary>
/// The C# objects that a state's userdata stand for, by handle id. A reference-type object keeps one id while its
/// userdata lives, so the same object always comes back to Lua as the same userdata.
/// </summary>
sealed class ObjectHandles
{
    object?[] objects = new object?[256];
    readonly Stack<int> free = new();
    readonly Dictionary<object, int> ids = new(ReferenceEqualityComparer.Instance);
    int next = 1; // id 0 never names an object

    public int Count { get; private set; }

    public int Add(object value, bool track)
    {
        var id = free.Count > 0 ? free.Pop() : next++;
        if (id >= objects.Length) Array.Resize(ref objects, objects.Length * 2);
        objects[id] = value;
        if (track) ids[value] = id;
        Count++;
        return id;
    }

    public bool TryGetId(object value, out int id) => ids.TryGetValue(value, out id);

    public object? Get(int id) => (uint)id < (uint)objects.Length ? objects[id] : null;

    public void Release(int id)
    {
        var value = Get(id);
        if (value == null) return;
        objects[id] = null;
        // a newer userdata may already stand for the object under another id; that one stays
        if (ids.TryGetValue(value, out var current) && current == id) ids.Remove(value);
        free.Push(id);
        Count--;
    }

    public void Clear()
    {
        Array.Clear(objects);
        ids.Clear();
        free.Clear();
        next = 1;
        Count = 0;
    }
}
