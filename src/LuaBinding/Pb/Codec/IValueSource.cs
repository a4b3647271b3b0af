namespace LuaBinding.Pb.Codec;

/// <summary>
/// Where the encoder reads a message from. Values are named by handles, kept on a stack: getting a field, item or
/// entry pushes a handle above the ones held, <see cref="Release"/> drops a handle and all above it. The Lua side
/// reads the Lua stack through this without copying a table.
/// </summary>
interface IValueSource
{
    ValueKind KindOf(int value);

    /// <summary>Pushes the value of a field of a message (nil when absent).</summary>
    int GetField(int message, Descriptors.MessageField field);

    /// <summary>The number of items of a list (items 1..n).</summary>
    int Length(int list);

    /// <summary>Pushes item index (1-based) of a list.</summary>
    int GetItem(int list, int index);

    /// <summary>Starts walking a map; returns the cursor that <see cref="NextEntry"/> takes.</summary>
    int BeginEntries(int map);

    /// <summary>
    /// Steps to the next entry, dropping everything above the cursor first: true with the key at the cursor and the
    /// value just above it; false at the end, with the cursor dropped.
    /// </summary>
    bool NextEntry(int map, int cursor);

    void Release(int value);

    bool ToBoolean(int value);

    double ToNumber(int value);

    long ToInteger(int value);

    ulong ToUnsigned(int value);

    /// <summary>The bytes of a string; valid until the value is released.</summary>
    ReadOnlySpan<byte> ToBytes(int value);

    /// <summary>A short description of a value for an error message: a number, a quoted string or a type name.</summary>
    string Describe(int value);
}
