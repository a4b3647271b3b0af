/*
 * Converts source values to the number types of protobuf fields, throwing PbException with a
 * description of the value when it does not fit. The integer entry points test a floating-point
 * value inline and return at once if it is whole and in range; everything else goes to a Checked
 * method, which tests again to pick the right message. The 32-bit checks run the 64-bit ones first
 * and then narrow. Callers pass the kind they already got from the source, and it must belong to
 * the same value, because it decides which accessor is called.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using LuaBinding.Pb.Descriptors;

namespace LuaBinding.Pb.Codec;

/// <summary>
/// Turns a source value into the number a field needs, refusing what would change it: a fraction, a value out of
/// range, a string where a number belongs. 64-bit fields also take decimal strings, the form that carries values
/// past 2^53 to and from Lua.
/// </summary>
static class ScalarConversions
{
    // 2^63 and 2^64 as doubles: whole doubles below these fit in long and ulong
    const double TwoTo63 = 9223372036854775808.0;
    const double TwoTo64 = 18446744073709551616.0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long ToInt64<T>(ref T source, int value, ValueKind kind, bool acceptsString) where T : struct, IValueSource
    {
        if (kind == ValueKind.Number)
        {
            var d = source.ToNumber(value);
            // The range is tested before the cast because a double outside it has no dependable
            // long value. The upper bound is strict: 2^63 is one more than long.MaxValue. NaN
            // fails the comparisons and 1.5 fails against 1, so both go on to the checked path.
            if (d >= -TwoTo63 && d < TwoTo63 && d == (long)d) return (long)d;
        }
        return CheckedInt64(ref source, value, kind, acceptsString);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong ToUInt64<T>(ref T source, int value, ValueKind kind, bool acceptsString) where T : struct, IValueSource
    {
        if (kind == ValueKind.Number)
        {
            var d = source.ToNumber(value);
            // Same shape as the signed test, with 0 as the lower bound: -1 and 2^64 both fall
            // through to be reported.
            if (d >= 0 && d < TwoTo64 && d == (ulong)d) return (ulong)d;
        }
        return CheckedUInt64(ref source, value, kind, acceptsString);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static long CheckedInt64<T>(ref T source, int value, ValueKind kind, bool acceptsString, string typeName = "int64")
        where T : struct, IValueSource
    {
        switch (kind)
        {
            case ValueKind.Number:
                var d = source.ToNumber(value);
                // Runs before the range test so that 1.5 is reported as not whole. Infinity equals
                // its own floor and passes, to be caught by the next line.
                WholeNumber(ref source, value, d);
                // Written as a negated range because NaN fails every comparison; testing d <
                // -TwoTo63 || d >= TwoTo63 would let it through to the cast.
                if (!(d >= -TwoTo63 && d < TwoTo63)) throw OutOfRange(ref source, value, typeName);
                return (long)d;
            case ValueKind.Integer:
                return source.ToInteger(value);
            case ValueKind.Unsigned:
                var u = source.ToUnsigned(value);
                // Compared as ulong before the cast, which would otherwise turn 2^63 into a
                // negative number.
                return u <= long.MaxValue ? (long)u : throw OutOfRange(ref source, value, typeName);
            case ValueKind.String when acceptsString:
                // Parses the UTF-8 bytes directly. A leading sign is allowed, but spaces, group
                // separators and exponents are not.
                return long.TryParse(source.ToBytes(value), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var parsed)
                    ? parsed
                    : throw BadDecimal(ref source, value, typeName);
            default:
                throw Expected(ref source, value, acceptsString ? "number or decimal string" : "number");
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static ulong CheckedUInt64<T>(ref T source, int value, ValueKind kind, bool acceptsString, string typeName = "uint64")
        where T : struct, IValueSource
    {
        switch (kind)
        {
            case ValueKind.Number:
                var d = source.ToNumber(value);
                WholeNumber(ref source, value, d);
                if (!(d >= 0 && d < TwoTo64)) throw OutOfRange(ref source, value, typeName);
                return (ulong)d;
            case ValueKind.Integer:
                var i = source.ToInteger(value);
                return i >= 0 ? (ulong)i : throw OutOfRange(ref source, value, typeName);
            case ValueKind.Unsigned:
                return source.ToUnsigned(value);
            case ValueKind.String when acceptsString:
                // NumberStyles.None takes digits only, so "-5" fails here and BadDecimal chooses
                // the message.
                return ulong.TryParse(source.ToBytes(value), NumberStyles.None, CultureInfo.InvariantCulture, out var parsed)
                    ? parsed
                    : throw BadDecimal(ref source, value, typeName);
            default:
                throw Expected(ref source, value, acceptsString ? "number or decimal string" : "number");
        }
    }

    // whole numbers in range, the common case, are taken inline; the rest goes through the checks that name the fault

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int ToInt32<T>(ref T source, int value, ValueKind kind) where T : struct, IValueSource
    {
        if (kind == ValueKind.Number)
        {
            var d = source.ToNumber(value);
            // Both bounds are inclusive, unlike the 64-bit tests, because a double holds
            // int.MinValue and int.MaxValue exactly.
            if (d >= int.MinValue && d <= int.MaxValue && d == (int)d) return (int)d;
        }
        return CheckedInt32(ref source, value, kind);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static int CheckedInt32<T>(ref T source, int value, ValueKind kind) where T : struct, IValueSource
    {
        // The type name is passed down so that a fault in the 64-bit step still names int32. 1e19
        // fails inside that call, while 3000000000 passes it and is refused by the next line.
        var wide = CheckedInt64(ref source, value, kind, acceptsString: false, "int32");
        return wide is >= int.MinValue and <= int.MaxValue ? (int)wide : throw OutOfRange(ref source, value, "int32");
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint ToUInt32<T>(ref T source, int value, ValueKind kind) where T : struct, IValueSource
    {
        if (kind == ValueKind.Number)
        {
            var d = source.ToNumber(value);
            // uint.MaxValue is exact as a double, so 4294967295 is taken here and 4294967296 is
            // left to the checked path.
            if (d >= 0 && d <= uint.MaxValue && d == (uint)d) return (uint)d;
        }
        return CheckedUInt32(ref source, value, kind);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static uint CheckedUInt32<T>(ref T source, int value, ValueKind kind) where T : struct, IValueSource
    {
        // Negative numbers are refused inside this call, leaving only the upper bound to test
        // afterwards.
        var wide = CheckedUInt64(ref source, value, kind, acceptsString: false, "uint32");
        return wide <= uint.MaxValue ? (uint)wide : throw OutOfRange(ref source, value, "uint32");
    }

    /// <summary>
    /// Integers are widened without a check, so beyond 2^53 they may round: 9007199254740993
    /// becomes 9007199254740992.
    /// </summary>
    public static double ToDouble<T>(ref T source, int value, ValueKind kind) where T : struct, IValueSource => kind switch
    {
        ValueKind.Number => source.ToNumber(value),
        ValueKind.Integer => source.ToInteger(value),
        ValueKind.Unsigned => source.ToUnsigned(value),
        _ => throw Expected(ref source, value, "number"),
    };

    public static bool ToBoolean<T>(ref T source, int value, ValueKind kind) where T : struct, IValueSource =>
        kind == ValueKind.Boolean ? source.ToBoolean(value) : throw Expected(ref source, value, "boolean");

    public static ReadOnlySpan<byte> ToBytes<T>(ref T source, int value, ValueKind kind) where T : struct, IValueSource =>
        kind == ValueKind.String ? source.ToBytes(value) : throw Expected(ref source, value, "string");

    /// <summary>An enum value by name or by number; a number the enum does not name is sent as it is.</summary>
    public static int ToEnum<T>(ref T source, int value, ValueKind kind, EnumType type) where T : struct, IValueSource
    {
        if (kind != ValueKind.String)
        {
            // Numbers follow the int32 rules, so 1.5 or 3000000000 is refused here even though the
            // enum's own values are not consulted.
            return kind is ValueKind.Number or ValueKind.Integer or ValueKind.Unsigned
                ? ToInt32(ref source, value, kind)
                : throw Expected(ref source, value, $"name or number of enum {type.FullName}");
        }
        var utf8 = source.ToBytes(value);
        // Counting first gives a buffer of exactly the name's length, since the whole span is used
        // for the lookup. Up to 256 chars live on the stack, longer names on the heap.
        var length = Encoding.UTF8.GetCharCount(utf8);
        var chars = length <= 256 ? stackalloc char[length] : new char[length];
        Encoding.UTF8.GetChars(utf8, chars);
        return type.TryGetNumber(chars, out var number)
            ? number
            : throw new PbException($"{source.Describe(value)} is not a value of enum {type.FullName}");
    }

    public static PbException Expected<T>(ref T source, int value, string what) where T : struct, IValueSource =>
        new($"{what} expected, got {source.Describe(value)}");

    static void WholeNumber<T>(ref T source, int value, double d) where T : struct, IValueSource
    {
        // NaN differs from its own floor too, but is let through so that the caller's range test
        // reports it as out of range.
        if (d != Math.Floor(d) && !double.IsNaN(d)) throw new PbException($"whole number expected, got {source.Describe(value)}");
    }

    // a string of digits that does not fit is out of range; anything else is not a number at all
    static PbException BadDecimal<T>(ref T source, int value, string typeName) where T : struct, IValueSource
    {
        var text = source.ToBytes(value);
        var digits = text.Length > 0 && (text[0] is (byte)'-' or (byte)'+') ? text[1..] : text;
        // For int64, "99999999999999999999" is all digits and so out of range, while "12a", "" and
        // a lone "-" are not numbers. A minus sign counts as part of a number only for int64, so
        // "-5" for uint64 gets the second message. The emptiness test comes first and keeps
        // text[0] from being read on an empty string.
        return !digits.IsEmpty && digits.IndexOfAnyExceptInRange((byte)'0', (byte)'9') < 0 && (text[0] != '-' || typeName == "int64")
            ? OutOfRange(ref source, value, typeName)
            : new PbException($"number or decimal string expected, got {source.Describe(value)}");
    }

    static PbException OutOfRange<T>(ref T source, int value, string type) where T : struct, IValueSource =>
        new($"{source.Describe(value)} is out of range for {type}");
}
