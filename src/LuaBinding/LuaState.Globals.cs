using static LuaBinding.Native.LuaApi;

namespace LuaBinding;

/// <summary>Globals by dotted name ("a.b.c" walks tables from the globals), read and written like scripts do.</summary>
public sealed unsafe partial class LuaState
{
    /// <summary>The value at a dotted name (null when a step is missing); tables and functions come as references.</summary>
    public object? this[string dottedName]
    {
        get
        {
            ThrowIfDisposed();
            var top = lua_gettop(L);
            try
            {
                return PushPath(dottedName, dottedName.Split('.')) ? ToObject(L, -1) : null;
            }
            finally
            {
                lua_settop(L, top);
            }
        }
        set
        {
            ThrowIfDisposed();
            var parts = dottedName.Split('.');
            var top = lua_gettop(L);
            try
            {
                lua_pushvalue(L, LUA_GLOBALSINDEX);
                for (var i = 0; i < parts.Length - 1; i++)
                {
                    lua_pushvalue(L, -1);
                    Index(parts[i]);
                    if (lua_type(L, -1) is not (LUA_TTABLE or LUA_TUSERDATA))
                    {
                        // a missing step becomes a new table, as a script assigning a.b.c would need it to be
                        lua_pop(L, 1);
                        lua_newtable(L);
                        lua_pushvalue(L, -1);
                        SetIndex(-3, parts[i]);
                    }
                    lua_remove(L, -2);
                }
                lua_rawgeti(L, LUA_REGISTRYINDEX, refSet);
                lua_pushvalue(L, -2);
                lua_pushutf8(L, parts[^1]);
                PushObject(L, value);
                ProtectedInternal(3, 0);
            }
            finally
            {
                lua_settop(L, top);
            }
        }
    }

    public LuaFunction? GetFunction(string dottedName) => Get<LuaFunction>(dottedName);

    public LuaTable? GetTable(string dottedName) => Get<LuaTable>(dottedName);

    T? Get<T>(string dottedName) where T : LuaRef
    {
        var value = this[dottedName];
        if (value is T wanted) return wanted;
        (value as LuaRef)?.Dispose();
        return null;
    }

    /// <summary>Pushes the value at the path; false (with a value pushed all the same) when a step is not indexable.</summary>
    bool PushPath(string dottedName, string[] parts)
    {
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        foreach (var part in parts)
        {
            if (lua_type(L, -1) is not (LUA_TTABLE or LUA_TUSERDATA)) return false;
            Index(part);
        }
        return true;
    }

    /// <summary>Replaces the table on top with table[key], metamethods included, inside a protected call.</summary>
    void Index(string key)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, refGet);
        lua_insert(L, -2);
        lua_pushutf8(L, key);
        ProtectedInternal(2, 1);
    }

    /// <summary>table[key] = value for the value on top and the table at idx (below it), inside a protected call.</summary>
    void SetIndex(int idx, string key)
    {
        var value = lua_gettop(L);
        var table = idx < 0 ? value + idx + 1 : idx;
        lua_rawgeti(L, LUA_REGISTRYINDEX, refSet);
        lua_pushvalue(L, table);
        lua_pushutf8(L, key);
        lua_pushvalue(L, value);
        ProtectedInternal(3, 0);
        lua_pop(L, 1);
    }

    /// <summary>A protected call of the function below nargs arguments; a Lua error becomes a LuaException.</summary>
    internal void ProtectedInternal(int nargs, int nresults)
    {
        var function = lua_gettop(L) - nargs;
        lua_rawgeti(L, LUA_REGISTRYINDEX, refTraceback);
        lua_insert(L, function);
        Enter();
        try
        {
            if (lua_pcall(L, nargs, nresults, function) != LUA_OK)
            {
                var error = TakeError(L);
                lua_settop(L, function - 1);
                throw error;
            }
            lua_remove(L, function);
        }
        finally
        {
            Leave();
        }
    }
}
