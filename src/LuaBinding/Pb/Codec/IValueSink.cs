using LuaBinding.Pb.Descriptors;

namespace LuaBinding.Pb.Codec;

/// <summary>
/// Where the decoder builds a message. Like <see cref="IValueSource"/>, values sit on a stack and are named by
/// handles; a push puts a value on top, a set pops it into its container.
/// </summary>
internal interface IValueSink
{
    /// <summary>Pushes a new, empty message.</summary>
    int NewMessage(MessageType type);

    /// <summary>The message is complete (every field decoded).</summary>
    void EndMessage(int message, MessageType type);

    /// <summary>
    /// Pushes the message of a singular message field, storing a new one in the message; with
    /// <paramref name="reuse"/> a message the field holds already is kept, so that a repeat merges into it.
    /// </summary>
    int OpenMessage(int message, MessageField field, MessageType type, bool reuse);

    /// <summary>
    /// Pushes the list (or, for a map field, the map) of a field, storing a new one in the message; with
    /// <paramref name="reuse"/> a list the message holds already is kept. count gets the number of items it holds.
    /// </summary>
    int OpenList(int message, MessageField field, bool reuse, out int count);

    /// <summary>Pops the top value into the message's field.</summary>
    void SetField(int message, MessageField field);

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
