using LuaBinding.Interop;
using static LuaBinding.Native.LuaApi;

namespace LuaBinding;

/// <summary>
/// require through the file loader alone: package.loaders keeps package.preload and the file loader's searcher,
/// so no script from the working directory or the system's Lua folders ever stands in for a game script. The C
/// searchers are kept aside for the native modules that the host opens by name.
/// </summary>
public sealed unsafe partial class LuaState
{
    const string SearcherChunk = """
        local searcher = ...
        local loaders, loaded = package.loaders, package.loaded
        local native = { loaders[3], loaders[4] }
        for i = #loaders, 2, -1 do loaders[i] = nil end
        -- package.preload still answers, but silently, so that a missing module reports the file loader's text only
        loaders[1] = function(name) return package.preload[name] end
        loaders[2] = searcher
        return function(name)
          if loaded[name] ~= nil then return loaded[name] end
          local missing = {}
          for _, search in ipairs(native) do
            local load = search(name)
            if type(load) == 'function' then
              local value = load(name)
              if value ~= nil then loaded[name] = value end
              if loaded[name] == nil then loaded[name] = true end
              return loaded[name]
            end
            if type(load) == 'string' then missing[#missing + 1] = load end
          end
          error("native module '" .. name .. "' not found:" .. table.concat(missing), 2)
        end
        """;

    int refOpenNative;

    void InstallSearcher()
    {
        var top = lua_gettop(L);
        var chunk = System.Text.Encoding.UTF8.GetBytes(SearcherChunk);
        fixed (byte* p = chunk) Check(luaL_loadbuffer(L, p, (nuint)chunk.Length, "=[searcher]"));
        PushCallback(L, new LuaCallback(this, "require", SearchLoader));
        Check(lua_pcall(L, 1, 1, 0));
        refOpenNative = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, top);
    }

    /// <summary>A native module by name ("lpeg", "socket.core") from the C searchers, kept in package.loaded.</summary>
    object? OpenNative(string name)
    {
        ThrowIfDisposed();
        CheckThread("LuaState.OpenModule");
        var top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, refTraceback);
        lua_rawgeti(L, LUA_REGISTRYINDEX, refOpenNative);
        lua_pushutf8(L, name);
        var results = Finish(top, 1);
        return results.Length > 0 ? results[0] : null;
    }

    /// <summary>
    /// The searcher: "a.b" is asked for as "a/b". A found file is loaded as a chunk named after it; a missing one
    /// answers with FindFileError's text, which require puts into its error.
    /// </summary>
    int SearchLoader(IntPtr l)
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
