/*
 * Supplies in C# what the C headers provide only at compile time, the numeric constants and the
 * macros, so that callers can use them beside the imported functions of the same partial class.
 * Apart from the index arithmetic, the helpers forward to those imports and keep their stack
 * effects, errors and metamethod calls. The constants reach native code unchanged, so they must
 * match the Lua 5.1 ABI of the loaded library.
 */
namespace LuaBinding.Native;

/// <summary>The constants and macros of lua.h, lauxlib.h and luajit.h, under their native names.</summary>
public static unsafe partial class LuaApi
{
    // ---- pseudo-indices
    public const int LUA_REGISTRYINDEX = -10000;
    public const int LUA_ENVIRONINDEX = -10001;
    public const int LUA_GLOBALSINDEX = -10002;

    // ---- multiple results of lua_call / lua_pcall
    public const int LUA_MULTRET = -1;

    // ---- thread status and error codes
    public const int LUA_OK = 0;
    public const int LUA_YIELD = 1;
    public const int LUA_ERRRUN = 2;
    public const int LUA_ERRSYNTAX = 3;
    public const int LUA_ERRMEM = 4;
    public const int LUA_ERRERR = 5;
    public const int LUA_ERRFILE = 6;

    // ---- basic types
    public const int LUA_TNONE = -1;
    public const int LUA_TNIL = 0;
    public const int LUA_TBOOLEAN = 1;
    public const int LUA_TLIGHTUSERDATA = 2;
    public const int LUA_TNUMBER = 3;
    public const int LUA_TSTRING = 4;
    public const int LUA_TTABLE = 5;
    public const int LUA_TFUNCTION = 6;
    public const int LUA_TUSERDATA = 7;
    public const int LUA_TTHREAD = 8;

    /// <summary>Minimum stack room a C function may use without lua_checkstack.</summary>
    public const int LUA_MINSTACK = 20;

    // ---- garbage-collection options
    public const int LUA_GCSTOP = 0;
    public const int LUA_GCRESTART = 1;
    public const int LUA_GCCOLLECT = 2;
    public const int LUA_GCCOUNT = 3;
    public const int LUA_GCCOUNTB = 4;
    public const int LUA_GCSTEP = 5;
    public const int LUA_GCSETPAUSE = 6;
    public const int LUA_GCSETSTEPMUL = 7;
    public const int LUA_GCISRUNNING = 9;

    // ---- references (lauxlib.h)
    public const int LUA_NOREF = -2;
    /// <summary>
    /// What luaL_ref returns for a nil value, which it pops without storing; luaL_unref ignores
    /// negative references.
    /// </summary>
    public const int LUA_REFNIL = -1;

    // ---- JIT modes (luajit.h)
    public const int LUAJIT_MODE_ENGINE = 0;
    public const int LUAJIT_MODE_OFF = 0x0000;
    public const int LUAJIT_MODE_ON = 0x0100;
    public const int LUAJIT_MODE_FLUSH = 0x0200;

    /// <summary>
    /// Upvalues count from 1 and lie just below the globals pseudo-index: i = 1 gives -10003, i = 2
    /// gives -10004.
    /// </summary>
    public static int lua_upvalueindex(int i) => LUA_GLOBALSINDEX - i;

    /// <summary>
    /// A negative index names the new top, so n = 1 becomes -2 and drops one element, while n = 0
    /// becomes -1 and drops none. At least n elements must be present.
    /// </summary>
    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    public static void lua_newtable(IntPtr L) => lua_createtable(L, 0, 0);

    public static void lua_pushcfunction(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> f) => lua_pushcclosure(L, f, 0);

    public static void lua_register(IntPtr L, string n, delegate* unmanaged[Cdecl]<IntPtr, int> f)
    {
        lua_pushcfunction(L, f);
        // Pops the function pushed above, leaving the stack balanced.
        lua_setglobal(L, n);
    }

    public static bool lua_isfunction(IntPtr L, int n) => lua_type(L, n) == LUA_TFUNCTION;

    public static bool lua_istable(IntPtr L, int n) => lua_type(L, n) == LUA_TTABLE;

    public static bool lua_islightuserdata(IntPtr L, int n) => lua_type(L, n) == LUA_TLIGHTUSERDATA;

    public static bool lua_isnil(IntPtr L, int n) => lua_type(L, n) == LUA_TNIL;

    public static bool lua_isboolean(IntPtr L, int n) => lua_type(L, n) == LUA_TBOOLEAN;

    public static bool lua_isthread(IntPtr L, int n) => lua_type(L, n) == LUA_TTHREAD;

    public static bool lua_isnone(IntPtr L, int n) => lua_type(L, n) == LUA_TNONE;

    /// <summary>
    /// Works because LUA_TNONE (-1) and LUA_TNIL (0) are the only type codes not above zero.
    /// </summary>
    public static bool lua_isnoneornil(IntPtr L, int n) => lua_type(L, n) <= 0;

    public static void lua_setglobal(IntPtr L, string s) => lua_setfield(L, LUA_GLOBALSINDEX, s);

    public static void lua_getglobal(IntPtr L, string s) => lua_getfield(L, LUA_GLOBALSINDEX, s);

    /// <summary>
    /// No length is returned, so a reader stopping at the first zero byte truncates strings that
    /// contain one. A number is converted in place, which confuses lua_next when applied to a key.
    /// </summary>
    public static byte* lua_tostring(IntPtr L, int i) => lua_tolstring(L, i, null);

    public static void lua_getregistry(IntPtr L) => lua_pushvalue(L, LUA_REGISTRYINDEX);

    public static int luaL_dostring(IntPtr L, string s)
    {
        // Leaves the compiled chunk on the stack, or an error message on failure.
        var status = luaL_loadstring(L, s);
        // A failed load skips the call and keeps its message on top. On success every result stays
        // on the stack, so the caller must restore the top.
        return status != 0 ? status : lua_pcall(L, 0, LUA_MULTRET, 0);
    }

    /// <summary>
    /// Pushes nil when no metatable is registered under n, so one element is pushed either way.
    /// </summary>
    public static void luaL_getmetatable(IntPtr L, string n) => lua_getfield(L, LUA_REGISTRYINDEX, n);

    public static IntPtr luaL_typename(IntPtr L, int i) => lua_typename(L, lua_type(L, i));
}
