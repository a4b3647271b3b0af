using LuaBinding.Pb.Descriptors;

namespace LuaBinding.Pb.Codec;

/// <summary>
/// Where the decoder builds a message. Like <see cref="IValueSource"/>, values sit on a stack and are named by
/// handles; a push puts a value on top, a set pops it into its container.
/// </summary>
interface IValueSink
{
    /// <summary>Pushes a new, empty message with room for <paramref name="fieldCount"/> fields.</summary>
    int NewMessage(MessageType type, int fieldCount);

    /// <summary>The message is complete (every field decoded); it stays pushed.</summary>
    void EndMessage(int message, MessageType type);

    /// <summary>
    /// Starts setting a singular field: what follows pushes its value, then <see cref="SetField"/> stores it.
    /// (Lua pushes the key here, below the value, so that one raw set stores both.)
    /// </summary>
    void BeginField(int message, MessageField field);

    /// <summary>Pops the value pushed since <see cref="BeginField"/> into the message's field.</summary>
    void SetField(int message, MessageField field);

    /// <summary>
    /// Pushes the message that a singular message field holds already, after <see cref="BeginField"/>, so that a
    /// repeat merges into it; returns 0, pushing nothing, when the field holds none.
    /// </summary>
    int FindMessage(int message, MessageField field);

    /// <summary>
    /// Pushes the list (or, for a map field, the map) of a field, storing a new one in the message, sized for
    /// <paramref name="sizeHint"/> items; with <paramref name="reuse"/> a list the message holds already is kept.
    /// count gets the number of items it holds.
    /// </summary>
    int OpenList(int message, MessageField field, bool reuse, int sizeHint, out int count);

    /// <summary>Removes a field's value (a later member of its oneof was decoded).</summary>
    void ClearField(int message, MessageField field);

    /// <summary>Pops the top value into the list as its item index (1-based, one past the last).</summary>
    void Append(int list, int index);

    /// <summary>Pops a value and, below it, a key into the map.</summary>
    void SetEntry(int map);

    void Release(int value);

    void PushBoolean(bool value);

    void PushInt32(int value);

    void PushUInt32(uint value);

    void PushInt64(long value);

    void PushUInt64(ulong value);

    void PushFloat(float value);

    void PushDouble(double value);

    void PushString(ReadOnlySpan<byte> utf8);

    void PushBytes(ReadOnlySpan<byte> bytes);

    /// <summary>Pushes an enum value; <paramref name="value"/> is null for a number the enum does not name.</summary>
    void PushEnum(EnumType type, int number, EnumValue? value);
}
