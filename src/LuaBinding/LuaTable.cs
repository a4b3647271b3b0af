using static LuaBinding.Native.LuaApi;

namespace LuaBinding;

/// <summary>
/// A reference to a Lua table. Reads and writes are raw (no metamethods), so they never run script code.
/// After the state is closed, or once released, reads give null or nothing and writes do nothing.
/// </summary>
public sealed unsafe class LuaTable : LuaRef
{
    internal LuaTable(LuaState state, int reference) : base(state, reference)
    {
    }

    public object? this[string key]
    {
        get => Read(L => lua_pushutf8(L, key));
        set => Write(L => lua_pushutf8(L, key), value);
    }

    public object? this[int index]
    {
        get => Read(L => lua_pushnumber(L, index));
        set => Write(L => lua_pushnumber(L, index), value);
    }

    /// <summary>The border of the array part (#t).</summary>
    public int Length
    {
        get
        {
            if (!IsAlive) return 0;
            var L = State.L;
            PushValue(L);
            var length = (int)lua_objlen(L, -1);
            lua_pop(L, 1);
            return length;
        }
    }

    public LuaFunction? GetLuaFunction(string name)
    {
        var value = this[name];
        if (value is LuaFunction function) return function;
        (value as LuaRef)?.Dispose();
        return null;
    }

    /// <summary>The values t[1] .. t[#t].</summary>
    public object?[] ToArray()
    {
        if (!IsAlive) return [];
        var L = State.L;
        var top = lua_gettop(L);
        PushValue(L);
        var length = (int)lua_objlen(L, -1);
        var result = new object?[length];
        for (var i = 0; i < length; i++)
        {
            lua_rawgeti(L, top + 1, i + 1);
            result[i] = State.ToObject(L, -1);
            lua_pop(L, 1);
        }
        lua_settop(L, top);
        return result;
    }

    /// <summary>Every key and value (numbers as double, tables and functions as references).</summary>
    public Dictionary<object, object?> ToDictionary()
    {
        var result = new Dictionary<object, object?>();
        if (!IsAlive) return result;
        var L = State.L;
        var top = lua_gettop(L);
        PushValue(L);
        lua_pushnil(L);
        while (lua_next(L, top + 1) != 0)
        {
            // the key is read without lua_tolstring's in-place conversion, which would break lua_next
            var key = State.ToObject(L, -2);
            if (key != null) result[key] = State.ToObject(L, -1);
            lua_pop(L, 1);
        }
        lua_settop(L, top);
        return result;
    }

    object? Read(Action<IntPtr> pushKey)
    {
        if (!IsAlive) return null;
        State.CheckThread("LuaTable");
        var L = State.L;
        PushValue(L);
        pushKey(L);
        lua_rawget(L, -2);
        var value = State.ToObject(L, -1);
        lua_pop(L, 2);
        return value;
    }

    void Write(Action<IntPtr> pushKey, object? value)
    {
        if (!IsAlive) return;
        State.CheckThread("LuaTable");
        var L = State.L;
        PushValue(L);
        pushKey(L);
        State.PushObject(L, value);
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }
}
