/*
 * Supplies what an absent scalar field reads as: a shared zero for its kind, or the schema's
 * default text turned into a typed value. MessageField runs Parse in its constructor and keeps the
 * result, so a bad text stops its message type from being built; its GetDefault turns to Zero only
 * when nothing was declared. Real numbers go through ParseReal and bytes through Unescape, whose
 * format errors Parse rethrows as PbException.
 */
using System.Globalization;

namespace LuaBinding.Pb.Descriptors;

/// <summary>Zero values by kind and the parsing of proto2's [default = ...] texts.</summary>
static class DefaultValues
{
    /// <summary>
    /// Boxed once and shared, so reading a zero allocates nothing.
    /// </summary>
    static readonly object ZeroInt32 = 0;
    static readonly object ZeroUInt32 = 0u;
    static readonly object ZeroInt64 = 0L;
    static readonly object ZeroUInt64 = 0UL;
    static readonly object ZeroFloat = 0f;
    static readonly object ZeroDouble = 0d;
    static readonly object False = false;

    /// <summary>
    /// Enum, Message and Group end in the throw; MessageField.GetDefault answers an enum with its
    /// first value's name before it would get here.
    /// </summary>
    public static object Zero(FieldKind kind) => kind switch
    {
        FieldKind.Int32 or FieldKind.SInt32 or FieldKind.SFixed32 => ZeroInt32,
        FieldKind.UInt32 or FieldKind.Fixed32 => ZeroUInt32,
        FieldKind.Int64 or FieldKind.SInt64 or FieldKind.SFixed64 => ZeroInt64,
        FieldKind.UInt64 or FieldKind.Fixed64 => ZeroUInt64,
        FieldKind.Float => ZeroFloat,
        FieldKind.Double => ZeroDouble,
        FieldKind.Bool => False,
        FieldKind.String => "",
        FieldKind.Bytes => Array.Empty<byte>(),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "a message has no zero value"),
    };

    /// <summary>Parses the default text that protoc stores for a field (bytes C-escaped, enums by value name).</summary>
    public static object Parse(MessageField field, string text)
    {
        var inv = CultureInfo.InvariantCulture;
        try
        {
            // The arms share no type but object, so each result is boxed as its own type: an Int32
            // default stays an int. Unsigned kinds take digits only, so "-1" is a format error.
            return field.Kind switch
            {
                FieldKind.Int32 or FieldKind.SInt32 or FieldKind.SFixed32 => int.Parse(text, NumberStyles.AllowLeadingSign, inv),
                FieldKind.UInt32 or FieldKind.Fixed32 => uint.Parse(text, NumberStyles.None, inv),
                FieldKind.Int64 or FieldKind.SInt64 or FieldKind.SFixed64 => long.Parse(text, NumberStyles.AllowLeadingSign, inv),
                FieldKind.UInt64 or FieldKind.Fixed64 => ulong.Parse(text, NumberStyles.None, inv),
                FieldKind.Float => (float)ParseReal(text),
                FieldKind.Double => ParseReal(text),
                FieldKind.Bool => text switch
                {
                    "true" => true,
                    "false" => false,
                    _ => throw new FormatException("not true or false"),
                },
                FieldKind.String or FieldKind.Enum => text,
                FieldKind.Bytes => Unescape(text),
                _ => throw new FormatException("this kind of field takes no default"),
            };
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            // Runs while the field is still being constructed, so Kind, Name, Owner and the
            // owner's FullName must be set before DeclaredDefault.
            throw new PbException($"bad default '{text}' of field '{field.Name}' in {field.Owner.FullName}: {e.Message}");
        }
    }

    /// <summary>
    /// The invariant culture spells infinity "Infinity", so double.Parse would reject "inf" and
    /// "-inf".
    /// </summary>
    static double ParseReal(string text) => text switch
    {
        "inf" => double.PositiveInfinity,
        "-inf" => double.NegativeInfinity,
        "nan" => double.NaN,
        _ => double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture),
    };

    // protoc writes a bytes default as C escapes: \n \r \t \" \' \\, octal \ooo and hex \xHH
    static byte[] Unescape(string text)
    {
        // Every byte uses up at least one character, so this capacity is never exceeded.
        var bytes = new List<byte>(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c != '\\')
            {
                bytes.Add((byte)c);
                continue;
            }
            // Steps from the backslash to the character that selects the escape.
            if (++i == text.Length) throw new FormatException("escape at the end");
            c = text[i];
            switch (c)
            {
                case 'n': bytes.Add((byte)'\n'); break;
                case 'r': bytes.Add((byte)'\r'); break;
                case 't': bytes.Add((byte)'\t'); break;
                case 'a': bytes.Add(7); break;
                case 'b': bytes.Add(8); break;
                case 'f': bytes.Add(12); break;
                case 'v': bytes.Add(11); break;
                case '?' or '"' or '\'' or '\\': bytes.Add((byte)c); break;
                case 'x' or 'X':
                    // Takes at most two digits: in \x41B, hexEnd stops at the B, "41" gives 65,
                    // and B follows as a plain character.
                    var hexEnd = i + 1;
                    while (hexEnd < text.Length && hexEnd < i + 3 && Uri.IsHexDigit(text[hexEnd])) hexEnd++;
                    if (hexEnd == i + 1) throw new FormatException("\\x without digits");
                    bytes.Add(byte.Parse(text.AsSpan(i + 1, hexEnd - i - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture));
                    // Stops on the last digit because the loop's i++ moves past it.
                    i = hexEnd - 1;
                    break;
                case >= '0' and <= '7':
                    // Unlike hex, the digits start at i itself. \101 gives 1, 8, then 65; in \09
                    // the 9 ends the run after a single 0.
                    var value = 0;
                    var end = i;
                    while (end < text.Length && end < i + 3 && text[end] is >= '0' and <= '7') value = value * 8 + (text[end++] - '0');
                    bytes.Add((byte)value);
                    i = end - 1;
                    break;
                default: throw new FormatException($"unknown escape \\{c}");
            }
        }
        return [.. bytes];
    }
}
