using System.Globalization;
using static LuaBinding.Native.LuaApi;

namespace LuaBinding.Interop;

/// <summary>
/// Lua numbers to C# integers without a silent change of value. A fraction is cut toward zero as a cast would; a
/// value the parameter cannot hold is an error naming the parameter. Unsigned parameters also take the signed value
/// of their width, since that is what the bit library returns for a set top bit; 32-bit signed ones take the unsigned
/// value of the same bits, since that is what a hexadecimal literal with the top bit set is (keys such as 0xee71ced5). 64-bit parameters also take a
/// decimal string, the form in which values past 2^53 reach the scripts (see <see cref="PushInt64"/>).
/// </summary>
static unsafe partial class LuaMarshal
{
    /// <summary>2^53: every whole number up to it, and none much past it, is exact as a double.</summary>
    public const long MaxExactInteger = 9_007_199_254_740_992;

    // 2^63 and 2^64 as doubles: the first values past the ends of long and ulong
    const double TwoTo63 = 9223372036854775808.0;
    const double TwoTo64 = 18446744073709551616.0;

    public static sbyte ToSByte(IntPtr L, int idx, string? name) =>
        (sbyte)Whole(L, idx, name, sbyte.MinValue, sbyte.MaxValue, "sbyte");

    public static byte ToByte(IntPtr L, int idx, string? name) =>
        (byte)(int)Whole(L, idx, name, sbyte.MinValue, byte.MaxValue, "byte");

    public static short ToInt16(IntPtr L, int idx, string? name) =>
        (short)Whole(L, idx, name, short.MinValue, short.MaxValue, "short");

    public static ushort ToUInt16(IntPtr L, int idx, string? name) =>
        (ushort)(int)Whole(L, idx, name, short.MinValue, ushort.MaxValue, "ushort");

    public static int ToInt32(IntPtr L, int idx, string? name) =>
        (int)(uint)(long)Whole(L, idx, name, int.MinValue, uint.MaxValue, "int");

    public static uint ToUInt32(IntPtr L, int idx, string? name) =>
        (uint)(long)Whole(L, idx, name, int.MinValue, uint.MaxValue, "uint");

    public static long ToInt64(IntPtr L, int idx, string? name)
    {
        if (lua_type(L, idx) == LUA_TSTRING && ParseDecimal(L, idx, name, "long", out var negative, out var magnitude))
        {
            if (!negative && magnitude <= long.MaxValue) return (long)magnitude;
            if (negative && magnitude <= (ulong)long.MaxValue + 1) return (long)(0 - magnitude);
            throw OutOfRange(L, idx, name, "long");
        }
        var d = WholeNumber(L, idx, name);
        if (!(d >= -TwoTo63 && d < TwoTo63)) throw OutOfRange(L, idx, name, "long");
        return (long)d;
    }

    public static ulong ToUInt64(IntPtr L, int idx, string? name)
    {
        if (lua_type(L, idx) == LUA_TSTRING && ParseDecimal(L, idx, name, "ulong", out var negative, out var magnitude))
        {
            if (!negative) return magnitude;
            // the signed form of the same 64 bits
            if (magnitude <= (ulong)long.MaxValue + 1) return 0 - magnitude;
            throw OutOfRange(L, idx, name, "ulong");
        }
        var d = WholeNumber(L, idx, name);
        if (d >= 0 && d < TwoTo64) return (ulong)d;
        if (d >= -TwoTo63 && d < 0) return (ulong)(long)d;
        throw OutOfRange(L, idx, name, "ulong");
    }

    /// <summary>A 64-bit value for the scripts: a number within ±2^53, its decimal string beyond, so it is never rounded.</summary>
    public static void PushInt64(IntPtr L, long value)
    {
        if (value is >= -MaxExactInteger and <= MaxExactInteger)
        {
            lua_pushnumber(L, value);
            return;
        }
        var text = stackalloc byte[24];
        value.TryFormat(new Span<byte>(text, 24), out var length, default, CultureInfo.InvariantCulture);
        lua_pushlstring(L, text, (nuint)length);
    }

    public static void PushUInt64(IntPtr L, ulong value)
    {
        if (value <= MaxExactInteger)
        {
            lua_pushnumber(L, value);
            return;
        }
        var text = stackalloc byte[24];
        value.TryFormat(new Span<byte>(text, 24), out var length, default, CultureInfo.InvariantCulture);
        lua_pushlstring(L, text, (nuint)length);
    }

    /// <summary>The integer converter of an integer type, for code that knows the type only at run time.</summary>
    public static object ToInteger(IntPtr L, int idx, Type type, string? name) => Type.GetTypeCode(type) switch
    {
        TypeCode.SByte => ToSByte(L, idx, name),
        TypeCode.Byte => ToByte(L, idx, name),
        TypeCode.Int16 => ToInt16(L, idx, name),
        TypeCode.UInt16 => ToUInt16(L, idx, name),
        TypeCode.Int32 => ToInt32(L, idx, name),
        TypeCode.UInt32 => ToUInt32(L, idx, name),
        TypeCode.Int64 => ToInt64(L, idx, name),
        TypeCode.UInt64 => ToUInt64(L, idx, name),
        _ => throw new ArgumentException($"not an integer type: {type}", nameof(type)),
    };

    /// <summary>Whether a whole Lua number fits an integer type as the converters above take it.</summary>
    public static bool FitsInteger(double d, Type t) => Type.GetTypeCode(t) switch
    {
        TypeCode.SByte => d is >= sbyte.MinValue and <= sbyte.MaxValue,
        TypeCode.Byte => d is >= sbyte.MinValue and <= byte.MaxValue,
        TypeCode.Int16 => d is >= short.MinValue and <= short.MaxValue,
        TypeCode.UInt16 => d is >= short.MinValue and <= ushort.MaxValue,
        TypeCode.Int32 => d is >= int.MinValue and <= int.MaxValue,
        TypeCode.UInt32 => d is >= int.MinValue and <= uint.MaxValue,
        TypeCode.Int64 => d is >= -TwoTo63 and < TwoTo63,
        TypeCode.UInt64 => d is >= -TwoTo63 and < TwoTo64,
        _ => true,
    };

    static double Whole(IntPtr L, int idx, string? name, double min, double max, string typeName)
    {
        var d = WholeNumber(L, idx, name);
        if (d < min || d > max) throw OutOfRange(L, idx, name, typeName);
        return d;
    }

    /// <summary>The number at idx cut toward zero; not a number at all, NaN or infinite is an error.</summary>
    static double WholeNumber(IntPtr L, int idx, string? name)
    {
        int isNumber;
        var value = lua_tonumberx(L, idx, &isNumber);
        if (isNumber == 0) throw new LuaArgumentException(idx, $"{Prefix(name)}number expected, got {Describe(L, idx)}");
        if (!double.IsFinite(value)) throw OutOfRange(L, idx, name, "an integer");
        return Math.Truncate(value);
    }

    /// <summary>A string of decimal digits with an optional sign, read exactly; false for any other text.</summary>
    static bool ParseDecimal(IntPtr L, int idx, string? name, string typeName, out bool negative, out ulong magnitude)
    {
        var text = StringSpan(L, idx).Trim(" \t"u8);
        negative = text.Length > 0 && text[0] == (byte)'-';
        if (text.Length > 0 && text[0] is (byte)'-' or (byte)'+') text = text[1..];
        magnitude = 0;
        if (text.IsEmpty || text.IndexOfAnyExceptInRange((byte)'0', (byte)'9') >= 0) return false;
        // digits that overflow 64 bits are still a decimal, one out of every range
        if (!ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out magnitude))
            throw OutOfRange(L, idx, name, typeName);
        return true;
    }

    static ReadOnlySpan<byte> StringSpan(IntPtr L, int idx)
    {
        nuint length;
        var p = lua_tolstring(L, idx, &length);
        return new ReadOnlySpan<byte>(p, checked((int)length));
    }

    // a parameter's name leads the message; table entries and returned values have none
    static string Prefix(string? name) => name == null ? "" : name + ": ";

    static LuaArgumentException OutOfRange(IntPtr L, int idx, string? name, string typeName)
    {
        var shown = lua_type(L, idx) == LUA_TSTRING
            ? "\"" + lua_toutf8(L, idx) + "\""
            : lua_tonumber(L, idx).ToString("R", CultureInfo.InvariantCulture);
        return new LuaArgumentException(idx, $"{Prefix(name)}{shown} is out of range for {typeName}");
    }
}
