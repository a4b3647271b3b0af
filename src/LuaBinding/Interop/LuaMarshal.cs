using System.Runtime.InteropServices;
using static LuaBinding.Native.LuaApi;

namespace LuaBinding.Interop;

/// <summary>
/// Lua value to C# value, one method per kind of parameter. Compiled invokers call these directly, chosen once by
/// parameter type, so no call looks a type up at run time beyond what the value itself needs.
/// </summary>
static unsafe partial class LuaMarshal
{
    public static bool ToBoolean(IntPtr L, int idx) => lua_toboolean(L, idx) != 0;

    public static double ToNumber(IntPtr L, int idx)
    {
        int isNumber;
        var value = lua_tonumberx(L, idx, &isNumber);
        if (isNumber == 0) throw Expected(L, idx, "number");
        return value;
    }

    public static string? ToStringArg(IntPtr L, int idx)
    {
        var type = lua_type(L, idx);
        if (type is LUA_TSTRING or LUA_TNUMBER) return lua_toutf8(L, idx);
        if (type <= LUA_TNIL) return null;
        throw Expected(L, idx, "string");
    }

    public static char ToChar(IntPtr L, int idx)
    {
        if (lua_type(L, idx) == LUA_TSTRING)
        {
            var text = lua_toutf8(L, idx)!;
            if (text.Length == 1) return text[0];
            throw new LuaArgumentException(idx, "string of one character expected");
        }
        return (char)(int)ToNumber(L, idx);
    }

    /// <summary>An enum argument as its underlying number; a value's name is accepted as well.</summary>
    public static long ToEnum(IntPtr L, int idx, Type enumType)
    {
        if (lua_type(L, idx) == LUA_TSTRING)
        {
            var name = lua_toutf8(L, idx)!;
            if (Enum.TryParse(enumType, name, ignoreCase: false, out var parsed)) return Convert.ToInt64(parsed);
            throw new LuaArgumentException(idx, $"{enumType.Name} value expected, got '{name}'");
        }
        return (long)ToNumber(L, idx);
    }

    /// <summary>A byte array: its handle, or a copy of a Lua string's bytes.</summary>
    public static byte[]? ToBytes(LuaState state, IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TSTRING:
                return StringBytes(L, idx);
            case LUA_TUSERDATA when state.ToHandleObject(L, idx) is byte[] bytes:
                return bytes;
            case LUA_TNIL or LUA_TNONE:
                return null;
            default:
                throw Expected(L, idx, "byte[] or string");
        }
    }

    public static LuaByteString ToByteString(LuaState state, IntPtr L, int idx) => new(ToBytes(state, L, idx) ?? []);

    public static LuaFunction? ToFunction(LuaState state, IntPtr L, int idx) => lua_type(L, idx) switch
    {
        LUA_TFUNCTION => new LuaFunction(state, state.MakeRef(L, idx)),
        LUA_TNIL or LUA_TNONE => null,
        _ => throw Expected(L, idx, "function"),
    };

    public static LuaTable? ToTable(LuaState state, IntPtr L, int idx) => lua_type(L, idx) switch
    {
        LUA_TTABLE => new LuaTable(state, state.MakeRef(L, idx)),
        LUA_TNIL or LUA_TNONE => null,
        _ => throw Expected(L, idx, "table"),
    };

    /// <summary>A System.Type: its handle, a registered class table, or a registered type's full name.</summary>
    public static Type? ToType(LuaState state, IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNIL or LUA_TNONE:
                return null;
            case LUA_TUSERDATA when state.ToHandleObject(L, idx) is Type type:
                return type;
            case LUA_TTABLE when state.ClassTableType(L, idx) is { } classType:
                return classType;
            case LUA_TSTRING when state.FindRegisteredType(lua_toutf8(L, idx)!) is { } named:
                return named;
            default:
                throw Expected(L, idx, "type");
        }
    }

    public static Delegate? ToDelegate(LuaState state, IntPtr L, int idx, Type delegateType)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TFUNCTION:
                return state.DelegateFor(delegateType, L, idx);
            case LUA_TUSERDATA when state.ToHandleObject(L, idx) is Delegate d && delegateType.IsInstanceOfType(d):
                return d;
            case LUA_TNIL or LUA_TNONE:
                return null;
            default:
                throw Expected(L, idx, delegateType.Name);
        }
    }

    public static object? ToObject(LuaState state, IntPtr L, int idx) => state.ToObject(L, idx);

    public static T? ToClass<T>(LuaState state, IntPtr L, int idx) where T : class
    {
        var value = state.ToObject(L, idx);
        if (value is null or T) return (T?)value;
        throw Expected(L, idx, typeof(T).Name);
    }

    public static T ToStruct<T>(LuaState state, IntPtr L, int idx) where T : struct
    {
        if (state.ToHandleObject(L, idx) is T value) return value;
        throw Expected(L, idx, typeof(T).Name);
    }

    public static T ToSelf<T>(LuaState state, IntPtr L, int idx) where T : class
    {
        if (state.ToHandleObject(L, idx) is T self) return self;
        throw new LuaArgumentException(idx, $"{typeof(T).Name} expected as self, got {Describe(L, idx)} (call methods with ':')");
    }

    /// <summary>The boxed struct behind a handle, so that a method or setter changes the value Lua holds.</summary>
    public static object ToStructBox(LuaState state, IntPtr L, int idx, Type type)
    {
        var value = state.ToHandleObject(L, idx);
        if (value != null && value.GetType() == type) return value;
        throw Expected(L, idx, type.Name);
    }

    public static T[]? ToArray<T>(LuaState state, IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNIL or LUA_TNONE:
                return null;
            case LUA_TUSERDATA when state.ToHandleObject(L, idx) is T[] array:
                return array;
            case LUA_TTABLE:
                var length = (int)lua_objlen(L, idx);
                var result = new T[length];
                var convert = ElementConverter<T>.Convert;
                for (var i = 0; i < length; i++)
                {
                    lua_rawgeti(L, idx, i + 1);
                    try
                    {
                        result[i] = convert(state, L, lua_gettop(L));
                    }
                    finally
                    {
                        lua_pop(L, 1);
                    }
                }
                return result;
            default:
                throw Expected(L, idx, typeof(T).Name + "[]");
        }
    }

    /// <summary>A dictionary: its handle, or a new one filled from a Lua table's pairs (in the table's own order).</summary>
    public static TMap? ToMap<TMap, TKey, TValue>(LuaState state, IntPtr L, int idx) where TMap : class where TKey : notnull
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNIL or LUA_TNONE:
                return null;
            case LUA_TUSERDATA when state.ToHandleObject(L, idx) is TMap map:
                return map;
            case LUA_TTABLE:
                var table = idx < 0 ? lua_gettop(L) + idx + 1 : idx;
                var top = lua_gettop(L);
                var result = new Dictionary<TKey, TValue>();
                var key = ElementConverter<TKey>.Convert;
                var value = ElementConverter<TValue>.Convert;
                try
                {
                    lua_pushnil(L);
                    while (lua_next(L, table) != 0)
                    {
                        // the key is converted from a copy: turning the original into a string would derail lua_next
                        lua_pushvalue(L, -2);
                        result[key(state, L, lua_gettop(L))] = value(state, L, lua_gettop(L) - 1);
                        lua_pop(L, 2);
                    }
                }
                catch (LuaArgumentException e) when (e.Index != table)
                {
                    // an entry's stack slot means nothing to the script: the table argument is named instead
                    throw new LuaArgumentException(table, "table entry: " + e.Message);
                }
                finally
                {
                    lua_settop(L, top);
                }
                return (TMap)(object)result;
            default:
                throw Expected(L, idx, "table");
        }
    }

    /// <summary>The arguments from idx on, for a params array.</summary>
    public static T[] CollectParams<T>(LuaState state, IntPtr L, int idx, int count)
    {
        if (count <= 0) return [];
        // one array handle in the params position is the array itself, and so is one table unless a table is a
        // value of the element type
        if (count == 1 && (state.ToHandleObject(L, idx) is T[] ||
                           (lua_type(L, idx) == LUA_TTABLE && !ParamKinds.TableIsElement(state, L, idx, typeof(T)))))
            return ToArray<T>(state, L, idx)!;
        var result = new T[count];
        var convert = ElementConverter<T>.Convert;
        for (var i = 0; i < count; i++) result[i] = convert(state, L, idx + i);
        return result;
    }

    public static byte[] StringBytes(IntPtr L, int idx)
    {
        nuint length;
        var p = lua_tolstring(L, idx, &length);
        return new ReadOnlySpan<byte>(p, checked((int)length)).ToArray();
    }

    /// <summary>What a value is, for error messages: the Lua type, or the C# type named by a handle's metatable.</summary>
    public static string Describe(IntPtr L, int idx)
    {
        var type = lua_type(L, idx);
        if (type == LUA_TNONE) return "no value";
        if (type == LUA_TUSERDATA && luaL_getmetafield(L, idx, "__name") != 0)
        {
            var name = lua_toutf8(L, -1);
            lua_pop(L, 1);
            if (name != null) return name;
        }
        return Marshal.PtrToStringUTF8(lua_typename(L, type)) ?? "?";
    }

    public static LuaArgumentException Expected(IntPtr L, int idx, string expected) =>
        new(idx, $"{expected} expected, got {Describe(L, idx)}");
}
