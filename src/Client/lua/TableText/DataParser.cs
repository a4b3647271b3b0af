/*
 * Turns text such as {[1]=5,} into an object by recursive descent. Parse skips blanks and lets
 * ReadValue choose by the next character: a table goes to ReadTable, which calls ReadValue again
 * for each member, while other scalars than nil and NaN go through ReadKeyValue and then
 * ConvertTo. TableShape tells which keys are wanted and which type their values take, and builds
 * the result from the collected entries. The methods share one DataReader that only moves forward,
 * so each must leave it just behind what it has read.
 */
using System.Globalization;
using System.Text;

namespace Lua;

/// <summary>
/// Reads one value of Lua table constructor text into a typed object: bracketed keys only, with Lua comments
/// between the parts of a member.
/// </summary>
public sealed class DataParser
{
    /// <summary>
    /// The reader's position is the only state, so a parser serves one text: after a successful
    /// Parse the reader stands at the end, and a second call returns the default.
    /// </summary>
    readonly DataReader reader;

    public DataParser(DataReader dataReader)
    {
        ArgumentNullException.ThrowIfNull(dataReader);
        reader = dataReader;
    }

    /// <summary>The value of the text as a T; the type's default for a text of only spaces and comments.</summary>
    public T Parse<T>()
    {
        try
        {
            SkipBlank();
            if (reader.Peek(0) == -1) return default!;
            var value = ReadValue(typeof(T), null);
            SkipBlank();
            if (reader.Peek(0) != -1) throw Fail("Extra tailing strings found");
            return (T)value!;
        }
        catch (ParseException)
        {
            throw;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // the reading boundary: a number that does not parse, an impossible conversion, a duplicate key or a
            // missing constructor all surface as one reading error with the place it happened
            throw new ParseException("Error parsing content", reader.LineNumber, reader.LinePosition, e);
        }
    }

    ParseException Fail(string message) => new(message, reader.LineNumber, reader.LinePosition);

    object? ReadValue(Type? target, Attribute[]? attributes)
    {
        SkipBlank();
        switch (reader.Peek(0))
        {
            case 'N':
                Expect("NaN", "Failed to read NaN");
                return ConvertTo(double.NaN, target);
            case 'n':
                Expect("nil", "Failed to read nil");
                // A value type gets its zero value, since it cannot hold null: nil for an int is
                // 0. For a Nullable target, CreateInstance itself returns null.
                return target is { IsValueType: true } ? Activator.CreateInstance(target) : null;
            case '{':
                var shape = target == null || target == typeof(object) ? TableShape.Untyped : TableShape.For(target);
                return ReadTable(shape, attributes);
            default:
                return ConvertTo(ReadKeyValue(), target);
        }
    }

    /// <summary>
    /// Reads the scalars that may stand as keys as well as values. Tables, nil and NaN are handled
    /// in ReadValue alone, so as a key they end in "Invalid Character".
    /// </summary>
    object ReadKeyValue()
    {
        var c = reader.Peek(0);
        if (c is >= '0' and <= '9' or '-') return ReadNumber();
        if (c is '"' or '\'') return ReadString();
        if (c == 't')
        {
            Expect("true", "Error reading boolean");
            return true;
        }
        if (c == 'f')
        {
            Expect("false", "Error reading boolean");
            return false;
        }
        throw Fail("Invalid Character");
    }

    object ReadTable(TableShape shape, Attribute[]? attributes)
    {
        var open = reader.Cursor;
        reader.Read();
        var entries = new List<KeyValuePair<object, object?>>();
        var seen = new HashSet<object>();
        while (true)
        {
            SkipBlank();
            var c = PeekInside(open);
            if (c == '}')
            {
                reader.Read();
                break;
            }
            if (c != '[') throw Fail("Expects table member open bracket but got " + c);

            var bracket = reader.Cursor;
            reader.Read();
            PeekInside(open);
            // The key must follow its bracket directly, while blanks may stand before the closing
            // one: "[1 ]" is read, "[ 1]" is an invalid character.
            var key = ReadKeyValue();
            // Converted before the lookup, so that the shape sees its own key type: the string key
            // "1" becomes the number 1 where KeyType is int.
            if (shape.KeyType != null) key = ConvertTo(key, shape.KeyType)!;
            SkipBlank();
            if (PeekInside(open) != ']') throw Fail("Table member bracket at " + bracket + " is not closed");
            reader.Read();
            SkipBlank();
            PeekInside(open);
            if (reader.Read() != '=') throw Fail("= sign not found at " + reader.Cursor);
            SkipBlank();
            PeekInside(open);

            if (shape.TryGetValueTarget(key, out var valueType, out var valueAttributes))
            {
                var value = ReadValue(valueType, valueAttributes);
                if (!seen.Add(shape.Identity(key)))
                    throw new ArgumentException($"The key {TableShape.KeyText(key)} occurs twice in one table.");
                entries.Add(new(key, value));
            }
            else
            {
                // An unwanted member is still read in full, to bring the reader to the comma or
                // brace behind it. Its value is dropped, and its key takes no part in the
                // duplicate check.
                ReadValue(null, null);
            }

            SkipBlank();
            c = PeekInside(open);
            if (c == ',')
            {
                // The next round accepts a closing brace as well as a member, so the comma that
                // DataSerializer writes after the last member is valid.
                reader.Read();
                continue;
            }
            if (c == '}')
            {
                reader.Read();
                break;
            }
            throw Fail("Separation comma expected");
        }
        return shape.Build(entries, attributes, Fail);
    }

    // the end of the text anywhere inside a table names the table's opening bracket
    int PeekInside(int open)
    {
        var c = reader.Peek(0);
        if (c == -1) throw Fail("Open bracket at " + open + " is not closed");
        return c;
    }

    static bool IsNumberChar(int c) =>
        c is >= '0' and <= '9' or >= 'a' and <= 'f' or >= 'A' and <= 'F' or 'x' or '.' or '+' or '-';

    /// <summary>
    /// Gathers the longest run of number characters and leaves it to the parse calls to judge; the
    /// letters serve hex digits and exponents. Integer types are tried from small to large: 7 gives
    /// an int, 2147483648 a long, 9223372036854775808 a ulong, while 1.5 and 1E+20 give a double.
    /// </summary>
    object ReadNumber()
    {
        var sb = new StringBuilder();
        while (IsNumberChar(reader.Peek(0))) sb.Append((char)reader.Read());
        if (sb.Length == 0) throw Fail("No number read");
        var text = sb.ToString();
        // Hex gives a long whatever its size, and sixteen digits reach the sign bit: 0xff is 255,
        // 0xffffffffffffffff is -1.
        if (text.StartsWith("0x", StringComparison.Ordinal))
            return long.Parse(text.AsSpan(2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i)) return i;
        // 64-bit values (ids, times) stay whole instead of losing their low digits in a double
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var l)) return l;
        if (ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var u)) return u;
        return double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
    }

    string ReadString()
    {
        var start = reader.Cursor;
        var quote = reader.Read();
        var sb = new StringBuilder();
        while (true)
        {
            var c = reader.Read();
            if (c is -1 or '\n' or '\r') throw Fail("Quote at " + start + " was not closed");
            if (c == quote) return sb.ToString();
            if (c != '\\')
            {
                sb.Append((char)c);
                continue;
            }
            var e = reader.Read();
            switch (e)
            {
                case -1: throw Fail("Quote at " + start + " was not closed");
                case 'a': sb.Append('\a'); break;
                case 'b': sb.Append('\b'); break;
                case 'f': sb.Append('\f'); break;
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                case 't': sb.Append('\t'); break;
                case 'v': sb.Append('\v'); break;
                case '\\' or '"' or '\'' or '[' or ']': sb.Append((char)e); break;
                case >= '0' and <= '9':
                    var code = e - '0';
                    // Up to three decimal digits form one character code, and the first is already
                    // in code. For \0655 it goes 0, 6, 65, so 'A' is appended and the last 5 is
                    // read as ordinary text.
                    for (var n = 1; n < 3 && reader.Peek(0) is >= '0' and <= '9'; n++) code = code * 10 + (reader.Read() - '0');
                    sb.Append((char)code);
                    break;
                default: throw Fail("Unreconized escape sequence " + (char)e);
            }
        }
    }

    /// <summary>
    /// Consumes the word while comparing and does not look behind it: "truex" passes here and fails
    /// at the caller's next check.
    /// </summary>
    void Expect(string word, string message)
    {
        foreach (var ch in word)
            if (reader.Read() != ch) throw Fail(message);
    }

    void SkipBlank()
    {
        while (true)
        {
            var c = reader.Peek(0);
            if (c is ' ' or '\t' or '\n' or '\r')
            {
                reader.Read();
            }
            else if (c == '-' && reader.Peek(1) == '-')
            {
                // Both dashes were peeked at before either is consumed, because a single one
                // begins a negative number and must stay for ReadNumber.
                reader.Read();
                reader.Read();
                SkipComment();
            }
            else
            {
                return;
            }
        }
    }

    void SkipComment()
    {
        if (reader.Peek(0) == '[' && reader.Peek(1) == '[')
        {
            reader.Read();
            reader.Read();
            while (true)
            {
                var c = reader.Read();
                if (c == -1) throw Fail("Closing tag for comment not found");
                // Only --]] closes a block comment; a bare ]] belongs to its text. One dash is
                // consumed and the rest only peeked at, so in ---]] the second dash can still
                // begin the tag.
                if (c == '-' && reader.Peek(0) == '-' && reader.Peek(1) == ']' && reader.Peek(2) == ']')
                {
                    reader.Read();
                    reader.Read();
                    reader.Read();
                    return;
                }
            }
        }
        while (true)
        {
            var c = reader.Read();
            if (c is -1 or '\n') return;
            if (c == '\r')
            {
                if (reader.Peek(0) == '\n') reader.Read();
                return;
            }
        }
    }

    object? ConvertTo(object? value, Type? target)
    {
        if (value == null || target == null || target == typeof(object)) return value;
        // Convert.ChangeType does not accept Nullable types, so a value for an int? is converted
        // as an int.
        var type = Nullable.GetUnderlyingType(target) ?? target;
        if (type.IsEnum)
        {
            switch (value)
            {
                case int or long or ulong:
                    return Enum.ToObject(type, value);
                case string name:
                    // Enum.Parse alone would also take "3" or "A, B"; this check admits only one
                    // exact, case-sensitive member name.
                    if (Array.IndexOf(Enum.GetNames(type), name) < 0)
                        throw new ArgumentException($"{type} has no member named \"{name}\".");
                    return Enum.Parse(type, name, false);
                default:
                    throw Fail("Unable to convert enum");
            }
        }
        if (type.IsInstanceOfType(value)) return value;
        // Follows the rules of Convert: for an int target 1.5 rounds to 2 and "5" becomes 5, while
        // 300 for a byte overflows, which Parse reports as a ParseException.
        return Convert.ChangeType(value, type, CultureInfo.InvariantCulture);
    }
}
