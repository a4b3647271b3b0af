using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using LuaBinding.Interop;
using static LuaBinding.Native.LuaApi;

namespace LuaBinding.Pb;

/// <summary>
/// How "pb" puts values on the Lua stack. Lua numbers are doubles: a 64-bit value within ±2^53 becomes a number,
/// one beyond becomes its decimal string, so that no value comes back rounded. Encoding takes both forms.
/// </summary>
static unsafe class LuaValues
{
    // Calls with a GC transition stay in methods of their own (NoInlining): a method that holds one sets up the
    // transition's frame on every entry, which the hot paths, whose other calls skip the transition, need not pay.

    // 2^53: whole numbers up to it are exact as doubles
    const long MaxExactInteger = 1L << 53;

    public static void PushInt64(IntPtr L, long value)
    {
        if (value is >= -MaxExactInteger and <= MaxExactInteger) lua_pushnumber(L, value);
        else PushWideInt64(L, value);
    }

    public static void PushUInt64(IntPtr L, ulong value)
    {
        if (value <= MaxExactInteger) lua_pushnumber(L, value);
        else PushWideUInt64(L, value);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static void PushWideInt64(IntPtr L, long value) => LuaMarshal.PushInt64(L, value);

    [MethodImpl(MethodImplOptions.NoInlining)]
    static void PushWideUInt64(IntPtr L, ulong value) => LuaMarshal.PushUInt64(L, value);

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void NewTable(IntPtr L, int narr, int nrec) => lua_createtable(L, narr, nrec);

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    /// <summary>Pushes a value of the codec's C# value model (a default value).</summary>
    public static void Push(IntPtr L, object value)
    {
        switch (value)
        {
            case bool b: lua_pushboolean(L, b ? 1 : 0); break;
            case int i: lua_pushnumber(L, i); break;
            case uint u: lua_pushnumber(L, u); break;
            case long l: PushInt64(L, l); break;
            case ulong u: PushUInt64(L, u); break;
            case float f: lua_pushnumber(L, f); break;
            case double d: lua_pushnumber(L, d); break;
            case string s: lua_pushutf8(L, s); break;
            case byte[] bytes: PushBytes(L, bytes); break;
            default: throw new ArgumentException($"no Lua form for a {value.GetType().Name}", nameof(value));
        }
    }

    /// <summary>The bytes of the string at idx, valid while it stays on the stack; the caller checked its type.</summary>
    public static ReadOnlySpan<byte> StringAt(IntPtr L, int idx)
    {
        nuint length;
        var p = lua_tolstring_of_string(L, idx, &length);
        return new ReadOnlySpan<byte>(p, checked((int)length));
    }

    /// <summary>A value for an error message: a number as Lua prints it, a string quoted and cut short, else its type.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static string Describe(IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNUMBER:
                // Lua's own tostring shows 14 significant digits
                return lua_tonumber(L, idx).ToString("G14", CultureInfo.InvariantCulture);
            case LUA_TSTRING:
                var bytes = StringAt(L, idx);
                var text = Encoding.UTF8.GetString(bytes.Length > 40 ? bytes[..40] : bytes);
                return bytes.Length > 40 ? $"\"{text}...\"" : $"\"{text}\"";
            default:
                return TypeName(L, idx);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static string TypeName(IntPtr L, int idx) =>
        lua_type(L, idx) == LUA_TNONE ? "no value" : System.Runtime.InteropServices.Marshal.PtrToStringUTF8(luaL_typename(L, idx))!;
}
