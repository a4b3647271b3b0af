/*
 * Hands an object graph to the encoder as integer handles, each an index into one growing stack
 * with the root at 0. GetField, GetItem and BeginEntries push what they find and return its index,
 * which holds until Release cuts the stack there or lower. Callers learn the kind from KindOf
 * first, since the To methods cast or convert with no check of their own. Map walks keep their
 * enumerators on a second stack, so nested walks must end innermost first.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using LuaBinding.Pb.Descriptors;

namespace LuaBinding.Pb.Codec;

/// <summary>
/// Reads the codec's C# value model: a message is an <c>IDictionary&lt;string, object?&gt;</c> by field name, a
/// repeated field an <see cref="IList"/>, a map an <see cref="IDictionary"/>, numbers any CLR number type,
/// strings <see cref="string"/> or <c>byte[]</c>.
/// </summary>
struct ObjectValueSource : IValueSource
{
    readonly List<object?> stack = [];
    readonly List<IDictionaryEnumerator> cursors = [];

    public ObjectValueSource(object root) => stack.Add(root);

    public readonly ValueKind KindOf(int value) => stack[value] switch
    {
        null => ValueKind.Nil,
        bool => ValueKind.Boolean,
        float or double or decimal => ValueKind.Number,
        sbyte or short or int or long or byte or ushort or uint or Enum => ValueKind.Integer,
        ulong => ValueKind.Unsigned,
        string or byte[] => ValueKind.String,
        IDictionary or IList => ValueKind.Table,
        _ => ValueKind.Other,
    };

    public readonly int GetField(int message, MessageField field)
    {
        var fields = (IDictionary<string, object?>)stack[message]!;
        // A missing field pushes null just as a null value does, so KindOf reports Nil for both.
        return Push(fields.TryGetValue(field.Name, out var value) ? value : null);
    }

    public readonly int Length(int list) => ((IList)stack[list]!).Count;

    /// <summary>
    /// Items are numbered from 1, as in Lua: index 1 reads element 0.
    /// </summary>
    public readonly int GetItem(int list, int index) => Push(((IList)stack[list]!)[index - 1]);

    public readonly int BeginEntries(int map)
    {
        cursors.Add(((IDictionary)stack[map]!).GetEnumerator());
        // Reserves the slot that NextEntry fills with each key.
        return Push(null);
    }

    public readonly bool NextEntry(int map, int cursor)
    {
        // Drops the previous value and whatever was pushed above it but keeps the key slot: with
        // cursor 5, the key stays at 5 and its value lands at 6.
        Release(cursor + 1);
        var entries = cursors[^1];
        if (entries.MoveNext())
        {
            stack[cursor] = entries.Key;
            Push(entries.Value);
            return true;
        }
        // Only a walk run until false removes its enumerator and key slot.
        cursors.RemoveAt(cursors.Count - 1);
        Release(cursor);
        return false;
    }

    public readonly void Release(int value) => stack.RemoveRange(value, stack.Count - value);

    public readonly bool ToBoolean(int value) => (bool)stack[value]!;

    public readonly double ToNumber(int value) => Convert.ToDouble(stack[value], CultureInfo.InvariantCulture);

    public readonly long ToInteger(int value) => Convert.ToInt64(stack[value], CultureInfo.InvariantCulture);

    public readonly ulong ToUnsigned(int value) => (ulong)stack[value]!;

    public readonly ReadOnlySpan<byte> ToBytes(int value) => stack[value] switch
    {
        string text => Encoding.UTF8.GetBytes(text),
        var bytes => (byte[])bytes!,
    };

    public readonly string Describe(int value) => stack[value] switch
    {
        null => "nil",
        bool flag => flag ? "true" : "false",
        string text => $"\"{text}\"",
        IFormattable number => number.ToString(null, CultureInfo.InvariantCulture),
        var other => other.GetType().Name,
    };

    readonly int Push(object? value)
    {
        stack.Add(value);
        return stack.Count - 1;
    }
}
