using static LuaBinding.Native.LuaApi;

namespace LuaBinding.Interop;

/// <summary>Classifies parameters and scores how well a Lua argument fits one (higher is better, -1 never).</summary>
static class ParamKinds
{
    public static ParamKind Classify(Type t)
    {
        if (t == typeof(bool)) return ParamKind.Boolean;
        if (t == typeof(char)) return ParamKind.Char;
        if (t.IsEnum) return ParamKind.Enum;
        if (IsInteger(t)) return ParamKind.Integer;
        if (t == typeof(float) || t == typeof(double) || t == typeof(decimal)) return ParamKind.Float;
        if (t == typeof(string)) return ParamKind.String;
        if (t == typeof(byte[]) || t == typeof(LuaByteString)) return ParamKind.Bytes;
        if (t == typeof(LuaFunction)) return ParamKind.Function;
        if (t == typeof(LuaTable)) return ParamKind.Table;
        if (t == typeof(Type)) return ParamKind.Type;
        if (IsDelegate(t)) return ParamKind.Delegate;
        if (t == typeof(object)) return ParamKind.Object;
        if (Nullable.GetUnderlyingType(t) != null) return ParamKind.Nullable;
        if (t.IsArray) return ParamKind.Array;
        if (MapTypes(t) != null) return ParamKind.Map;
        return ParamKind.Handle;
    }

    public static bool IsInteger(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte) ||
        t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort);

    public static bool IsNumber(Type t) => IsInteger(t) || t == typeof(float) || t == typeof(double) || t == typeof(decimal);

    /// <summary>Key and value types of a dictionary parameter that a Lua table can fill, or null for any other type.</summary>
    public static (Type Key, Type Value)? MapTypes(Type t)
    {
        if (!t.IsGenericType) return null;
        var definition = t.GetGenericTypeDefinition();
        if (definition != typeof(Dictionary<,>) && definition != typeof(IDictionary<,>) &&
            definition != typeof(IReadOnlyDictionary<,>)) return null;
        var arguments = t.GetGenericArguments();
        return (arguments[0], arguments[1]);
    }

    public static bool IsDelegate(Type t) =>
        typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate) && t != typeof(MulticastDelegate);

    /// <summary>
    /// Whether a table at idx is one value of a params array's element type (any object, a table reference, a
    /// registered class table for a Type) rather than the array's elements.
    /// </summary>
    public static bool TableIsElement(LuaState state, IntPtr L, int idx, Type element) =>
        element == typeof(object) || element == typeof(LuaTable) ||
        (element == typeof(Type) && state.ClassTableType(L, idx) != null);

    public static int Score(LuaState state, IntPtr L, int idx, ParamKind kind, Type t)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNIL:
                return kind is ParamKind.Boolean or ParamKind.Integer or ParamKind.Float or ParamKind.Char or ParamKind.Enum
                    || (kind == ParamKind.Handle && t.IsValueType) ? -1 : 1;
            case LUA_TBOOLEAN:
                return kind switch { ParamKind.Boolean => 3, ParamKind.Object => 1, _ => -1 };
            case LUA_TNUMBER:
                var number = lua_tonumber(L, idx);
                var integral = IsIntegral(number);
                return kind switch
                {
                    // a whole number that the type cannot hold would arrive clamped: another overload fits better
                    ParamKind.Integer => integral && LuaMarshal.FitsInteger(number, t) ? 3 : 1,
                    ParamKind.Float => integral ? 2 : 3,
                    // a number that names no value of the enum is most likely meant for another overload's
                    // number (Rotate(axis, 90) beside Rotate(eulers, Space)): it fits only as a last resort
                    ParamKind.Enum => NamesEnumValue(number, t) ? 2 : 0,
                    ParamKind.Char => 2,
                    ParamKind.Nullable when IsNumber(Nullable.GetUnderlyingType(t)!) => 2,
                    ParamKind.Object => 1,
                    ParamKind.String => 0,
                    _ => -1,
                };
            case LUA_TSTRING:
                return kind switch
                {
                    ParamKind.String => 3,
                    ParamKind.Bytes => 2,
                    ParamKind.Enum or ParamKind.Char or ParamKind.Type or ParamKind.Object => 1,
                    // the decimal form of a 64-bit value
                    ParamKind.Integer when t == typeof(long) || t == typeof(ulong) => 1,
                    _ => -1,
                };
            case LUA_TTABLE:
                return kind switch
                {
                    ParamKind.Table => 3,
                    ParamKind.Type => state.ClassTableType(L, idx) != null ? 3 : -1,
                    ParamKind.Array or ParamKind.Map => 2,
                    ParamKind.Object => 1,
                    _ => -1,
                };
            case LUA_TFUNCTION:
                return kind switch { ParamKind.Function or ParamKind.Delegate => 3, ParamKind.Object => 1, _ => -1 };
            case LUA_TUSERDATA:
                var value = state.ToHandleObject(L, idx);
                if (value == null) return kind == ParamKind.Object ? 0 : -1;
                if (kind == ParamKind.Nullable) t = Nullable.GetUnderlyingType(t)!;
                if (value.GetType() == t) return 4;
                if (t.IsInstanceOfType(value)) return t == typeof(object) ? 1 : 3;
                return -1;
            default:
                return kind == ParamKind.Object ? 0 : -1;
        }
    }

    static bool IsIntegral(double d) => d == Math.Floor(d) && !double.IsInfinity(d);

    // per enum type: its values, and for a flags enum the union of its bits
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (HashSet<long> Values, long Bits)> enumValues = new();

    static bool NamesEnumValue(double number, Type t)
    {
        if (!IsIntegral(number) || number is < long.MinValue or > long.MaxValue) return false;
        var (values, bits) = enumValues.GetOrAdd(t, static e =>
        {
            var set = new HashSet<long>();
            foreach (var v in Enum.GetValuesAsUnderlyingType(e)) set.Add(v is ulong u ? unchecked((long)u) : Convert.ToInt64(v));
            var union = 0L;
            if (e.IsDefined(typeof(FlagsAttribute), false)) foreach (var v in set) union |= v;
            return (set, union);
        });
        var n = (long)number;
        return values.Contains(n) || (bits != 0 && (n & ~bits) == 0);
    }
}
