using System.Collections;
using LuaBinding.Pb.Descriptors;

namespace LuaBinding.Pb.Codec;

/// <summary>
/// Builds the codec's C# value model: messages as <c>Dictionary&lt;string, object?&gt;</c> holding the fields that
/// were on the wire, lists as <c>List&lt;object?&gt;</c>, maps as <c>Dictionary&lt;object, object?&gt;</c>, numbers as
/// the CLR type of their field (int, uint, long, ulong, float, double), strings as <see cref="string"/>, bytes as
/// <c>byte[]</c>, enums as their value name (or the number when the enum does not name it).
/// </summary>
struct ObjectValueSink : IValueSink
{
    readonly List<object?> stack = [];

    public ObjectValueSink()
    {
    }

    public readonly object? Result => stack.Count > 0 ? stack[0] : null;

    public readonly int NewMessage(MessageType type, int fieldCount) => Push(new Dictionary<string, object?>(fieldCount));

    public readonly void EndMessage(int message, MessageType type)
    {
    }

    public readonly void BeginField(int message, MessageField field)
    {
    }

    public readonly int FindMessage(int message, MessageField field) =>
        Fields(message).TryGetValue(field.Name, out var held) && held is not null ? Push(held) : 0;

    public readonly int OpenList(int message, MessageField field, bool reuse, int sizeHint, out int count)
    {
        var fields = Fields(message);
        if (reuse && fields.TryGetValue(field.Name, out var held) && held is ICollection existing)
        {
            count = existing.Count;
            return Push(held);
        }
        object list = field.IsMap ? new Dictionary<object, object?>(sizeHint) : new List<object?>(sizeHint);
        fields[field.Name] = list;
        count = 0;
        return Push(list);
    }

    public readonly void SetField(int message, MessageField field) => Fields(message)[field.Name] = Pop();

    public readonly void ClearField(int message, MessageField field) => Fields(message).Remove(field.Name);

    public readonly void Append(int list, int index) => ((List<object?>)stack[list]!).Add(Pop());

    public readonly void SetEntry(int map)
    {
        var value = Pop();
        var key = Pop()!;
        ((IDictionary)stack[map]!)[key] = value;
    }

    public readonly void Release(int value) => stack.RemoveRange(value, stack.Count - value);

    public readonly void PushBoolean(bool value) => Push(value);

    public readonly void PushInt32(int value) => Push(value);

    public readonly void PushUInt32(uint value) => Push(value);

    public readonly void PushInt64(long value) => Push(value);

    public readonly void PushUInt64(ulong value) => Push(value);

    public readonly void PushFloat(float value) => Push(value);

    public readonly void PushDouble(double value) => Push(value);

    public readonly void PushString(ReadOnlySpan<byte> utf8) => Push(System.Text.Encoding.UTF8.GetString(utf8));

    public readonly void PushBytes(ReadOnlySpan<byte> bytes) => Push(bytes.ToArray());

    public readonly void PushEnum(EnumType type, int number, EnumValue? value) => Push(value is null ? number : value.Name);

    readonly Dictionary<string, object?> Fields(int message) => (Dictionary<string, object?>)stack[message]!;

    readonly int Push(object? value)
    {
        stack.Add(value);
        return stack.Count - 1;
    }

    readonly object? Pop()
    {
        var value = stack[^1];
        stack.RemoveAt(stack.Count - 1);
        return value;
    }
}
