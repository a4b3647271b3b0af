using System.Text;
using LuaBinding.Interop;
using static LuaBinding.Native.LuaApi;

namespace LuaBinding;

/// <summary>Running Lua from C#: chunks, files, modules and function calls, each in a protected call.</summary>
public sealed unsafe partial class LuaState
{
    /// <summary>Runs a chunk and returns its results.</summary>
    public object?[] DoString(string chunk, string chunkName = "chunk")
    {
        ThrowIfDisposed();
        CheckThread("LuaState.DoString");
        return Run(Encoding.UTF8.GetBytes(chunk), chunkName);
    }

    /// <summary>Runs a script file found through the current file loader.</summary>
    public object?[] DoFile(string fileName)
    {
        ThrowIfDisposed();
        CheckThread("LuaState.DoFile");
        var loader = LuaFileLoader.Instance;
        var bytes = loader.ReadFile(fileName) ??
                    throw new LuaException($"cannot open {fileName}{loader.FindFileError(fileName)}", null);
        return Run(LuaFileLoader.StripBom(bytes), "@" + LuaFileLoader.ScriptName(fileName));
    }

    /// <summary>require(module): the module's value (the file loader is asked first).</summary>
    public object? Require(string module)
    {
        ThrowIfDisposed();
        CheckThread("LuaState.Require");
        var results = CallGlobal("require", module);
        return results.Length > 0 ? results[0] : null;
    }

    /// <summary>Opens a native module ("lpeg", "bit", "socket.core"); scripts then require it by that name.</summary>
    public void OpenModule(string name) => (OpenNative(name) as LuaRef)?.Dispose();

    /// <summary>Opens a native module and keeps it in package.loaded under its name ("cjson", "cjson.safe").</summary>
    public void OpenModuleAs(string name)
    {
        var module = OpenNative(name);
        var top = lua_gettop(L);
        lua_getglobal(L, "package");
        lua_getfield(L, -1, "loaded");
        PushObject(L, module);
        lua_setfield(L, -2, name);
        lua_settop(L, top);
        (module as LuaRef)?.Dispose();
    }

    /// <summary>Adds a search pattern to the current file loader; a folder gets "/?.lua".</summary>
    public void AddSearchPath(string pattern) => LuaFileLoader.Instance.AddSearchPath(pattern);

    /// <summary>Runs the binding's base scripts through the file loader: the frame beats and the waiting helpers.</summary>
    public void Start()
    {
        Require("binding.event");
        Require("binding.coroutine");
    }

    public int LuaGC(LuaGCOptions what, int data = 0)
    {
        if (IsDisposed) return 0;
        DrainUnrefs();
        return lua_gc(L, (int)what, data);
    }

    /// <summary>A full collection: userdata that Lua no longer reaches release their objects.</summary>
    public void Collect() => LuaGC(LuaGCOptions.LUA_GCCOLLECT);

    /// <summary>Calls a function reference with C# arguments; empty when the state is closed.</summary>
    internal object?[] Call(LuaRef function, object?[] args)
    {
        if (!function.IsAlive) return [];
        CheckThread("LuaFunction.Call");
        var l = L;
        var top = lua_gettop(l);
        lua_checkstack(l, args.Length + 2);
        lua_rawgeti(l, LUA_REGISTRYINDEX, refTraceback);
        function.PushValue(l);
        foreach (var arg in args) PushObject(l, arg);
        return Finish(top, args.Length);
    }

    /// <summary>Pushes the message handler of protected calls.</summary>
    internal void PushHandler() => lua_rawgeti(L, LUA_REGISTRYINDEX, refTraceback);

    /// <summary>The LuaException for the error value on top, with its traceback and the C# exception behind it.</summary>
    internal LuaException TakeError(IntPtr l)
    {
        string message;
        var type = lua_type(l, -1);
        if (type is LUA_TSTRING or LUA_TNUMBER) message = lua_toutf8(l, -1)!;
        else if (type == LUA_TNIL) message = "nil";
        else message = $"(error object is a {LuaMarshal.Describe(l, -1)} value)";
        var inner = LastManagedException;
        LastManagedException = null;
        if (inner != null && !message.Contains(inner.Message, StringComparison.Ordinal)) inner = null;
        var traceback = LastTraceback;
        LastTraceback = null;
        return new LuaException(message, traceback, inner);
    }

    object?[] Run(byte[] chunk, string chunkName)
    {
        var top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, refTraceback);
        int status;
        fixed (byte* p = chunk) status = luaL_loadbuffer(L, p, (nuint)chunk.Length, chunkName);
        if (status != LUA_OK)
        {
            var error = TakeError(L);
            lua_settop(L, top);
            throw error;
        }
        return Finish(top, 0);
    }

    object?[] CallGlobal(string name, params object?[] args)
    {
        var top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, refTraceback);
        lua_getglobal(L, name);
        foreach (var arg in args) PushObject(L, arg);
        return Finish(top, args.Length);
    }

    /// <summary>
    /// Calls the function at top + 2 (handler at top + 1) with the nargs values above it, collects the results and
    /// restores the stack.
    /// </summary>
    object?[] Finish(int top, int nargs)
    {
        Enter();
        try
        {
            var l = L;
            if (lua_pcall(l, nargs, LUA_MULTRET, top + 1) != LUA_OK)
            {
                var error = TakeError(l);
                lua_settop(l, top);
                throw error;
            }
            var count = lua_gettop(l) - top - 1;
            var results = count == 0 ? [] : new object?[count];
            for (var i = 0; i < count; i++)
            {
                // numbers are most results: read here, without the general conversion's call
                var idx = top + 2 + i;
                results[i] = lua_type(l, idx) == LUA_TNUMBER ? lua_tonumber(l, idx) : ToObject(l, idx);
            }
            lua_settop(l, top);
            return results;
        }
        finally
        {
            Leave();
        }
    }

    /// <summary>A chunk of the binding's own, run with no handler; a failure here is a fault of the binding.</summary>
    void RunInternal(string chunk, string chunkName)
    {
        var bytes = Encoding.UTF8.GetBytes(chunk);
        fixed (byte* p = bytes) Check(luaL_loadbuffer(L, p, (nuint)bytes.Length, chunkName));
        Check(lua_pcall(L, 0, 0, 0));
    }
}
