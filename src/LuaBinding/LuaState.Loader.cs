using LuaBinding.Interop;
using static LuaBinding.Native.LuaApi;

namespace LuaBinding;

/// <summary>require through the file loader: a searcher at package.loaders[2], right after package.preload.</summary>
public sealed unsafe partial class LuaState
{
    private void InstallSearcher()
    {
        var top = lua_gettop(L);
        lua_getglobal(L, "table");
        lua_getfield(L, -1, "insert");
        lua_getglobal(L, "package");
        lua_getfield(L, -1, "loaders");
        lua_remove(L, -2);
        lua_pushnumber(L, 2);
        PushCallback(L, new LuaCallback(this, "require", SearchLoader), wrapped: true);
        Check(lua_pcall(L, 3, 0, 0));
        lua_settop(L, top);
    }

    /// <summary>
    /// The searcher: "a.b" is asked for as "a/b". A found file is loaded as a chunk named after it; a missing one
    /// answers with FindFileError's text, which require puts into its error.
    /// </summary>
    private int SearchLoader(IntPtr l)
    {
        var module = lua_toutf8(l, 1) ?? "";
        var name = LuaFileLoader.ModuleName(module).Replace('.', '/');
        var loader = LuaFileLoader.Instance;
        var bytes = loader.ReadFile(name);
        if (bytes == null)
        {
            lua_pushutf8(l, loader.FindFileError(name));
            return 1;
        }
        bytes = LuaFileLoader.StripBom(bytes);
        var file = LuaFileLoader.ScriptName(name);
        int status;
        fixed (byte* p = bytes) status = luaL_loadbuffer(l, p, (nuint)bytes.Length, "@" + file);
        if (status == LUA_OK) return 1;
        var message = lua_toutf8(l, -1);
        throw new LuaArgumentException(0, $"error loading module '{module}' from file '{file}':\n\t{message}");
    }
}
