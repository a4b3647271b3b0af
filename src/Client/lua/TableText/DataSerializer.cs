/*
 * Turns an object graph into the bracketed-key text that DataParser reads, such as
 * {["a"]=1,["b"]={[1]=2,},}. Serialize picks the form by runtime type; for dictionaries, sequences
 * and plain objects it hands each member to WriteTableMember, which writes the key and calls
 * Serialize again for the value. A field's attributes travel along this path, since they can
 * rename its key or set the first index of its array. Only the field lists per type outlive a
 * call, in a cache shared by all serializers.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text;

namespace Lua;

/// <summary>Writes plain data objects as a Lua table constructor, without spaces or line breaks.</summary>
public sealed class DataSerializer
{
    readonly DataWriter writer;

    public DataSerializer(DataWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        this.writer = writer;
    }

    public void Serialize(object? obj) => Serialize(obj, null);

    /// <summary>Writes <paramref name="obj"/>; <paramref name="attributes"/> are the markers of the member holding it.</summary>
    public void Serialize(object? obj, Attribute[]? attributes)
    {
        switch (obj)
        {
            case null:
                // A null root gives empty text, which DataParser.Parse turns back into the
                // default; null members are dropped earlier, in WriteTableMember.
                return;
            case Enum e:
                // The underlying number is written, because a bare member name is no value to the
                // parser, whereas ConvertTo takes a number back into the enum.
                writer.Write(Convert.ToString(Convert.ChangeType(e, e.GetTypeCode(), CultureInfo.InvariantCulture), CultureInfo.InvariantCulture)!);
                return;
            case bool b:
                writer.Write(b ? "true" : "false");
                return;
            // Must stand before the sequence case: a string is also IEnumerable and would come out
            // as a table of characters.
            case string s:
                WriteString(s);
                return;
            case char c:
                WriteString(c.ToString());
                return;
            case float or double or decimal or sbyte or byte or short or ushort or int or uint or long or ulong or nint or nuint:
                writer.Write(Convert.ToString(obj, CultureInfo.InvariantCulture)!);
                return;
            // Also has to precede the sequence case, or the entries would be numbered instead of
            // written under their own keys.
            case IDictionary map:
                writer.Write("{");
                foreach (DictionaryEntry entry in map) WriteTableMember(entry.Key, entry.Value, null);
                writer.Write("}");
                return;
            case IEnumerable sequence:
                writer.Write("{");
                var index = FindArrayAttribute(attributes)?.IndexMode == ArrayIndexMode.ZeroBased ? 0 : 1;
                // The index advances for a null element too, though nothing is written, so later
                // ones keep their place: "a", null, "b" gives {[1]="a",[3]="b",}.
                foreach (var element in sequence) WriteTableMember(index++, element, null);
                writer.Write("}");
                return;
            default:
                writer.Write("{");
                foreach (var field in WrittenFields(obj.GetType()))
                    WriteTableMember(field.Info.Name, field.Info.GetValue(obj), field.Attributes);
                writer.Write("}");
                return;
        }
    }

    /// <summary>Writes "[key]=value,"; nothing for a null value.</summary>
    public void WriteTableMember(object key, object? value, Attribute[]? attributes)
    {
        if (value == null) return;
        var name = FindMemberAttribute(attributes)?.Name;
        writer.Write("[");
        if (!string.IsNullOrEmpty(name)) WriteString(name);
        else WriteKey(key);
        writer.Write("]=");
        Serialize(value, attributes);
        writer.Write(",");
    }

    void WriteKey(object key)
    {
        switch (key)
        {
            case string s:
                WriteString(s);
                break;
            case bool or Enum or float or double or decimal or sbyte or byte or short or ushort or int or uint or long or ulong:
                // the same text as a value, so the reader takes the key back
                Serialize(key, null);
                break;
            default:
                // Other key types, a char for instance, become quoted text.
                WriteString(Convert.ToString(key, CultureInfo.InvariantCulture) ?? "");
                break;
        }
    }

    void WriteString(string s)
    {
        var sb = new StringBuilder(s.Length + 2);
        sb.Append('"');
        foreach (var c in s)
        {
            // Line breaks must be escaped because DataParser.ReadString rejects raw ones, and an
            // unescaped quote would end the string early. Characters without a case pass
            // unchanged, the single quote among them.
            switch (c)
            {
                case '\a': sb.Append("\\a"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\v': sb.Append("\\v"); break;
                case '\\': sb.Append("\\\\"); break;
                case '"': sb.Append("\\\""); break;
                default: sb.Append(c); break;
            }
        }
        sb.Append('"');
        writer.Write(sb.ToString());
    }

    static LuaArrayAttribute? FindArrayAttribute(Attribute[]? attributes) =>
        attributes == null ? null : Array.Find(attributes, a => a is LuaArrayAttribute) as LuaArrayAttribute;

    static LuaMemberAttribute? FindMemberAttribute(Attribute[]? attributes) =>
        attributes == null ? null : Array.Find(attributes, a => a is LuaMemberAttribute) as LuaMemberAttribute;

    sealed record WrittenField(FieldInfo Info, Attribute[] Attributes);

    /// <summary>
    /// Threads that meet a new type together may each build its list, but GetOrAdd hands all of
    /// them the stored one. The arrays are shared, so callers must not change them.
    /// </summary>
    static readonly ConcurrentDictionary<Type, WrittenField[]> FieldsByType = new();

    // public instance fields, the class's own in declaration order first, then those of each base class
    static WrittenField[] WrittenFields(Type type) => FieldsByType.GetOrAdd(type, static t =>
    {
        var fields = new List<WrittenField>();
        for (var level = t; level != null; level = level.BaseType)
        {
            // GetFields promises no order, so the metadata tokens supply it. DeclaredOnly keeps an
            // inherited field from being listed again at each derived level.
            fields.AddRange(level.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
                .OrderBy(f => f.MetadataToken)
                .Select(f => new WrittenField(f, Attribute.GetCustomAttributes(f, true))));
        }
        return fields.ToArray();
    });
}
