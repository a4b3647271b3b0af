using System.Runtime.InteropServices;

namespace LuaBinding.Native;

/// <summary>
/// Raw entry points of LuaJIT 2.1 (the Lua 5.1 C API plus LuaJIT's extensions), under the native names of lua.h,
/// lauxlib.h, lualib.h and luajit.h. Conveniences live in <see cref="LuaApi"/>'s macro file, never here.
/// Strings given to Lua are UTF-8; strings read back are pointers, since Lua strings may hold any bytes.
/// </summary>
public static unsafe partial class LuaApi
{
    // Opening the library here, not at the first call site, means every import (the binding's or a native module's)
    // finds LuaJIT loaded with RTLD_GLOBAL.
    static LuaApi() => LuaLibrary.EnsureLoaded();

    // [SuppressGCTransition] marks the short calls that read or move stack slots and raw table entries: they never
    // run a collection step (whose __gc calls back into C#), a metamethod or any other callback, so they need not
    // leave the runtime's cooperative mode. Calls that may step the collector, index with metamethods or call a
    // function are left without.

    // ---- state manipulation (lua.h)

    /// <summary>Closes the state, running every pending __gc.</summary>
    [LibraryImport(LuaLibrary.Name)]
    public static partial void lua_close(IntPtr L);

    /// <summary>Creates a thread sharing the globals of L and pushes it.</summary>
    [LibraryImport(LuaLibrary.Name)]
    public static partial IntPtr lua_newthread(IntPtr L);

    /// <summary>Sets the panic function called on an unprotected error.</summary>
    [LibraryImport(LuaLibrary.Name)]
    public static partial IntPtr lua_atpanic(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> panicf);

    // ---- basic stack manipulation

    /// <summary>Index of the top element (the stack size).</summary>
    [LibraryImport(LuaLibrary.Name)]
    [SuppressGCTransition]
    public static partial int lua_gettop(IntPtr L);

    /// <summary>Sets the stack top, filling with nils or dropping elements.</summary>
    [LibraryImport(LuaLibrary.Name)]
    [SuppressGCTransition]
    public static partial void lua_settop(IntPtr L, int idx);

    /// <summary>Pushes a copy of the element at idx.</summary>
    [LibraryImport(LuaLibrary.Name)]
    [SuppressGCTransition]
    public static partial void lua_pushvalue(IntPtr L, int idx);

    /// <summary>Removes the element at idx, shifting the ones above down.</summary>
    [LibraryImport(LuaLibrary.Name)]
    [SuppressGCTransition]
    public static partial void lua_remove(IntPtr L, int idx);

    /// <summary>Moves the top element to idx, shifting the ones above up.</summary>
    [LibraryImport(LuaLibrary.Name)]
    [SuppressGCTransition]
    public static partial void lua_insert(IntPtr L, int idx);

    /// <summary>Pops the top element into idx.</summary>
    [LibraryImport(LuaLibrary.Name)]
    public static partial void lua_replace(IntPtr L, int idx);

    /// <summary>Copies the element at fromidx into toidx (LuaJIT extension).</summary>
    [LibraryImport(LuaLibrary.Name)]
    public static partial void lua_copy(IntPtr L, int fromidx, int toidx);

    /// <summary>Ensures room for sz more elements; 0 when it cannot grow.</summary>
    /// <remarks>Growing the stack only reallocates it: no collection step, no callback.</remarks>
    [LibraryImport(LuaLibrary.Name)]
    [SuppressGCTransition]
    public static partial int lua_checkstack(IntPtr L, int sz);

    /// <summary>Pops n values from one state and pushes them onto another of the same global state.</summary>
    [LibraryImport(LuaLibrary.Name)]
    public static partial void lua_xmove(IntPtr from, IntPtr to, int n);

    // ---- access functions (stack to C)

    /// <summary>1 when the value is a number or a string convertible to one.</summary>
    [LibraryImport(LuaLibrary.Name)]
    public static partial int lua_isnumber(IntPtr L, int idx);

    /// <summary>1 when the value is a string or a number.</summary>
    [LibraryImport(LuaLibrary.Name)]
    public static partial int lua_isstring(IntPtr L, int idx);

    /// <summary>1 when the value is a C function.</summary>
    [LibraryImport(LuaLibrary.Name)]
    public static partial int lua_iscfunction(IntPtr L, int idx);

    /// <summary>1 when the value is a full or light userdata.</summary>
    [LibraryImport(LuaLibrary.Name)]
    public static partial int lua_isuserdata(IntPtr L, int idx);

    /// <summary>The LUA_T* type of the value, LUA_TNONE for an invalid index.</summary>
    [LibraryImport(LuaLibrary.Name)]
    [SuppressGCTransition]
    public static partial int lua_type(IntPtr L, int idx);

    /// <summary>Name of a LUA_T* type (a static C string).</summary>
    [LibraryImport(LuaLibrary.Name)]
    public static partial IntPtr lua_typename(IntPtr L, int tp);

    /// <summary>Equality with metamethods.</summary>
    [LibraryImport(LuaLibrary.Name)]
    public static partial int lua_equal(IntPtr L, int idx1, int idx2);

    /// <summary>Primitive equality, no metamethods.</summary>
    [LibraryImport(LuaLibrary.Name)]
    [SuppressGCTransition]
    public static partial int lua_rawequal(IntPtr L, int idx1, int idx2);

    /// <summary>Less-than with metamethods.</summary>
    [LibraryImport(LuaLibrary.Name)]
    public static partial int lua_lessthan(IntPtr L, int idx1, int idx2);

    /// <summary>The value as a number, 0 when not convertible.</summary>
    [LibraryImport(LuaLibrary.Name)]
    [SuppressGCTransition]
    public static partial double lua_tonumber(IntPtr L, int idx);

    /// <summary>The value as a number; isnum receives 1 when it converted (LuaJIT extension).</summary>
    [LibraryImport(LuaLibrary.Name)]
    [SuppressGCTransition]
    public static partial double lua_tonumberx(IntPtr L, int idx, int* isnum);

    /// <summary>The value as a lua_Integer (ptrdiff_t), truncated.</summary>
    [LibraryImport(LuaLibrary.Name)]
    public static partial nint lua_tointeger(IntPtr L, int idx);

    /// <summary>The value as a lua_Integer; isnum receives 1 when it converted (LuaJIT extension).</summary>
    [LibraryImport(LuaLibrary.Name)]
    public static partial nint lua_tointegerx(IntPtr L, int idx, int* isnum);

    /// <summary>0 for nil and false, else 1.</summary>
    [LibraryImport(LuaLibrary.Name)]
    [SuppressGCTransition]
    public static partial int lua_toboolean(IntPtr L, int idx);

    /// <summary>The string's bytes and length; converts a number in place; null for other types.</summary>
    [LibraryImport(LuaLibrary.Name)]
    public static partial byte* lua_tolstring(IntPtr L, int idx, nuint* len);

    /// <summary>Length of a string, table border or userdata size.</summary>
    [LibraryImport(LuaLibrary.Name)]
    [SuppressGCTransition]
    public static partial nuint lua_objlen(IntPtr L, int idx);

    /// <summary>The C function at idx, or null.</summary>
    [LibraryImport(LuaLibrary.Name)]
    public static partial IntPtr lua_tocfunction(IntPtr L, int idx);

    /// <summary>Block address of a full userdata, or a light userdata's pointer.</summary>
    [LibraryImport(LuaLibrary.Name)]
    [SuppressGCTransition]
    public static partial IntPtr lua_touserdata(IntPtr L, int idx);

    /// <summary>The thread at idx, or null.</summary>
    [LibraryImport(LuaLibrary.Name)]
    public static partial IntPtr lua_tothread(IntPtr L, int idx);

    /// <summary>A pointer identifying a table, function, thread or userdata.</summary>
    [LibraryImport(LuaLibrary.Name)]
    [SuppressGCTransition]
    public static partial IntPtr lua_topointer(IntPtr L, int idx);

    // ---- push functions (C to stack)

    [LibraryImport(LuaLibrary.Name)]
    [SuppressGCTransition]
    public static partial void lua_pushnil(IntPtr L);

    [LibraryImport(LuaLibrary.Name)]
    [SuppressGCTransition]
    public static partial void lua_pushnumber(IntPtr L, double n);

    [LibraryImport(LuaLibrary.Name)]
    public static partial void lua_pushinteger(IntPtr L, nint n);

    /// <summary>Pushes a copy of len bytes as a string (may hold zeros).</summary>
    [LibraryImport(LuaLibrary.Name)]
    public static partial void lua_pushlstring(IntPtr L, byte* s, nuint len);

    /// <summary>Pushes a zero-terminated string; a null pointer pushes nil.</summary>
    [LibraryImport(LuaLibrary.Name, StringMarshalling = StringMarshalling.Utf8)]
    public static partial void lua_pushstring(IntPtr L, string? s);

    /// <summary>Pushes a C closure with n upvalues taken from the stack.</summary>
    [LibraryImport(LuaLibrary.Name)]
    public static partial void lua_pushcclosure(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int n);

    [LibraryImport(LuaLibrary.Name)]
    [SuppressGCTransition]
    public static partial void lua_pushboolean(IntPtr L, int b);

    [LibraryImport(LuaLibrary.Name)]
    [SuppressGCTransition]
    public static partial void lua_pushlightuserdata(IntPtr L, IntPtr p);

    /// <summary>Pushes the running thread; 1 when it is the main thread.</summary>
    [LibraryImport(LuaLibrary.Name)]
    public static partial int lua_pushthread(IntPtr L);

    // ---- get functions (Lua to stack)

    /// <summary>Pushes t[k] with k taken from the top; may run metamethods.</summary>
    [LibraryImport(LuaLibrary.Name)]
    public static partial void lua_gettable(IntPtr L, int idx);

    /// <summary>Pushes t[k] for a string key; may run metamethods.</summary>
    [LibraryImport(LuaLibrary.Name, StringMarshalling = StringMarshalling.Utf8)]
    public static partial void lua_getfield(IntPtr L, int idx, string k);

    /// <summary>Pushes t[k] with k taken from the top, no metamethods.</summary>
    [LibraryImport(LuaLibrary.Name)]
    [SuppressGCTransition]
    public static partial void lua_rawget(IntPtr L, int idx);

    /// <summary>Pushes t[n], no metamethods.</summary>
    [LibraryImport(LuaLibrary.Name)]
    [SuppressGCTransition]
    public static partial void lua_rawgeti(IntPtr L, int idx, int n);

    /// <summary>Pushes a new table with room for narr array and nrec hash entries.</summary>
    [LibraryImport(LuaLibrary.Name)]
    public static partial void lua_createtable(IntPtr L, int narr, int nrec);

    /// <summary>Pushes a new full userdata of sz bytes and returns its block.</summary>
    [LibraryImport(LuaLibrary.Name)]
    public static partial IntPtr lua_newuserdata(IntPtr L, nuint sz);

    /// <summary>Pushes the metatable of the value; 0 (nothing pushed) when it has none.</summary>
    [LibraryImport(LuaLibrary.Name)]
    [SuppressGCTransition]
    public static partial int lua_getmetatable(IntPtr L, int objindex);

    /// <summary>Pushes the environment table of the value.</summary>
    [LibraryImport(LuaLibrary.Name)]
    public static partial void lua_getfenv(IntPtr L, int idx);

    // ---- set functions (stack to Lua)

    /// <summary>t[k] = v with k and v taken from the top; may run metamethods.</summary>
    [LibraryImport(LuaLibrary.Name)]
    public static partial void lua_settable(IntPtr L, int idx);

    /// <summary>t[k] = v for a string key, v taken from the top; may run metamethods.</summary>
    [LibraryImport(LuaLibrary.Name, StringMarshalling = StringMarshalling.Utf8)]
    public static partial void lua_setfield(IntPtr L, int idx, string k);

    /// <summary>t[k] = v with k and v taken from the top, no metamethods.</summary>
    /// <remarks>A new key may grow the table, which only reallocates: no collection step, no callback.</remarks>
    [LibraryImport(LuaLibrary.Name)]
    [SuppressGCTransition]
    public static partial void lua_rawset(IntPtr L, int idx);

    /// <summary>t[n] = v with v taken from the top, no metamethods.</summary>
    /// <remarks>A new key may grow the table, which only reallocates: no collection step, no callback.</remarks>
    [LibraryImport(LuaLibrary.Name)]
    [SuppressGCTransition]
    public static partial void lua_rawseti(IntPtr L, int idx, int n);

    /// <summary>Pops a table (or nil) and sets it as the value's metatable.</summary>
    /// <remarks>Only links the two (LuaJIT registers no finalizer here): no collection step, no callback.</remarks>
    [LibraryImport(LuaLibrary.Name)]
    [SuppressGCTransition]
    public static partial int lua_setmetatable(IntPtr L, int objindex);

    /// <summary>Pops a table and sets it as the value's environment; 0 when the value takes none.</summary>
    [LibraryImport(LuaLibrary.Name)]
    public static partial int lua_setfenv(IntPtr L, int idx);

    // ---- load and call

    /// <summary>Calls a function with nargs arguments, unprotected.</summary>
    [LibraryImport(LuaLibrary.Name)]
    public static partial void lua_call(IntPtr L, int nargs, int nresults);

    /// <summary>Calls in protected mode; errfunc is the stack index of a message handler or 0.</summary>
    [LibraryImport(LuaLibrary.Name)]
    public static partial int lua_pcall(IntPtr L, int nargs, int nresults, int errfunc);

    /// <summary>Calls a C function in protected mode with one light userdata argument.</summary>
    [LibraryImport(LuaLibrary.Name)]
    public static partial int lua_cpcall(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> func, IntPtr ud);

    /// <summary>Loads a chunk through a reader without running it.</summary>
    [LibraryImport(LuaLibrary.Name, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int lua_load(
        IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, nuint*, byte*> reader, IntPtr dt, string chunkname);

    /// <summary>Dumps the function on top as a binary chunk through a writer.</summary>
    [LibraryImport(LuaLibrary.Name)]
    public static partial int lua_dump(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, byte*, nuint, IntPtr, int> writer, IntPtr data);

    // ---- coroutine functions

    /// <summary>Yields a coroutine; only as the return expression of a C function.</summary>
    [LibraryImport(LuaLibrary.Name)]
    public static partial int lua_yield(IntPtr L, int nresults);

    /// <summary>Starts or resumes a coroutine with narg arguments.</summary>
    [LibraryImport(LuaLibrary.Name)]
    public static partial int lua_resume(IntPtr L, int narg);

    /// <summary>0 for a normal thread, LUA_YIELD when suspended, an error code after an error.</summary>
    [LibraryImport(LuaLibrary.Name)]
    public static partial int lua_status(IntPtr L);

    /// <summary>1 when the running coroutine may yield (LuaJIT extension).</summary>
    [LibraryImport(LuaLibrary.Name)]
    public static partial int lua_isyieldable(IntPtr L);

    // ---- garbage collection

    /// <summary>Controls the collector with a LUA_GC* option.</summary>
    [LibraryImport(LuaLibrary.Name)]
    public static partial int lua_gc(IntPtr L, int what, int data);

    // ---- miscellaneous functions

    /// <summary>Raises the error on top of the stack. Never call it from managed code: see LuaState's error edge.</summary>
    [LibraryImport(LuaLibrary.Name)]
    public static partial int lua_error(IntPtr L);

    /// <summary>Pops a key and pushes the next key and value of the table; 0 at the end.</summary>
    [LibraryImport(LuaLibrary.Name)]
    [SuppressGCTransition]
    public static partial int lua_next(IntPtr L, int idx);

    /// <summary>Concatenates the n values on top.</summary>
    [LibraryImport(LuaLibrary.Name)]
    public static partial void lua_concat(IntPtr L, int n);

    /// <summary>Pointer to the version number (LuaJIT extension).</summary>
    [LibraryImport(LuaLibrary.Name)]
    public static partial double* lua_version(IntPtr L);

    /// <summary>An identifier of upvalue n of the function at fidx (LuaJIT extension).</summary>
    [LibraryImport(LuaLibrary.Name)]
    public static partial IntPtr lua_upvalueid(IntPtr L, int fidx, int n);

    // ---- auxiliary library (lauxlib.h)

    /// <summary>Creates a state with the default allocator and panic function.</summary>
    [LibraryImport(LuaLibrary.Name)]
    public static partial IntPtr luaL_newstate();

    /// <summary>Opens every standard library into the state.</summary>
    [LibraryImport(LuaLibrary.Name)]
    public static partial void luaL_openlibs(IntPtr L);

    /// <summary>Registers functions into the table libname (created under package.loaded), or into the table on top.</summary>
    [LibraryImport(LuaLibrary.Name, StringMarshalling = StringMarshalling.Utf8)]
    public static partial void luaL_register(IntPtr L, string? libname, luaL_Reg* l);

    /// <summary>Registers functions into the table below nup upvalues (LuaJIT extension).</summary>
    [LibraryImport(LuaLibrary.Name)]
    public static partial void luaL_setfuncs(IntPtr L, luaL_Reg* l, int nup);

    /// <summary>Pushes the metafield e of the object; 0 (nothing pushed) when absent.</summary>
    [LibraryImport(LuaLibrary.Name, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int luaL_getmetafield(IntPtr L, int obj, string e);

    /// <summary>Calls the metamethod e of the object with it as argument; 0 when absent.</summary>
    [LibraryImport(LuaLibrary.Name, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int luaL_callmeta(IntPtr L, int obj, string e);

    /// <summary>Raises a type error for argument narg (longjmps; native modules only).</summary>
    [LibraryImport(LuaLibrary.Name, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int luaL_typerror(IntPtr L, int narg, string tname);

    /// <summary>Raises an error for argument numarg (longjmps; native modules only).</summary>
    [LibraryImport(LuaLibrary.Name, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int luaL_argerror(IntPtr L, int numarg, string extramsg);

    /// <summary>The string argument or an error (longjmps on error; native modules only).</summary>
    [LibraryImport(LuaLibrary.Name)]
    public static partial byte* luaL_checklstring(IntPtr L, int numArg, nuint* l);

    /// <summary>The number argument or an error (longjmps on error; native modules only).</summary>
    [LibraryImport(LuaLibrary.Name)]
    public static partial double luaL_checknumber(IntPtr L, int numArg);

    /// <summary>The integer argument or an error (longjmps on error; native modules only).</summary>
    [LibraryImport(LuaLibrary.Name)]
    public static partial nint luaL_checkinteger(IntPtr L, int numArg);

    /// <summary>Ensures stack room or raises an error with msg (longjmps on error; native modules only).</summary>
    [LibraryImport(LuaLibrary.Name, StringMarshalling = StringMarshalling.Utf8)]
    public static partial void luaL_checkstack(IntPtr L, int sz, string? msg);

    /// <summary>Creates (1) or finds (0) the registry metatable tname and pushes it.</summary>
    [LibraryImport(LuaLibrary.Name, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int luaL_newmetatable(IntPtr L, string tname);

    /// <summary>Sets the registry metatable tname on the value on top (LuaJIT extension).</summary>
    [LibraryImport(LuaLibrary.Name, StringMarshalling = StringMarshalling.Utf8)]
    public static partial void luaL_setmetatable(IntPtr L, string tname);

    /// <summary>The userdata's block when its metatable is the registry's tname, else null (LuaJIT extension).</summary>
    [LibraryImport(LuaLibrary.Name, StringMarshalling = StringMarshalling.Utf8)]
    public static partial IntPtr luaL_testudata(IntPtr L, int ud, string tname);

    /// <summary>The userdata's block or a type error (longjmps on error; native modules only).</summary>
    [LibraryImport(LuaLibrary.Name, StringMarshalling = StringMarshalling.Utf8)]
    public static partial IntPtr luaL_checkudata(IntPtr L, int ud, string tname);

    /// <summary>Pushes "chunkname:currentline:" of the function at level lvl.</summary>
    [LibraryImport(LuaLibrary.Name)]
    public static partial void luaL_where(IntPtr L, int lvl);

    /// <summary>Raises a formatted error (longjmps; native modules only). The format is taken as given.</summary>
    [LibraryImport(LuaLibrary.Name, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int luaL_error(IntPtr L, string fmt);

    /// <summary>Pops a value into table t under a fresh integer key and returns the key.</summary>
    [LibraryImport(LuaLibrary.Name)]
    public static partial int luaL_ref(IntPtr L, int t);

    /// <summary>Frees the reference ref of table t.</summary>
    [LibraryImport(LuaLibrary.Name)]
    public static partial void luaL_unref(IntPtr L, int t, int @ref);

    /// <summary>Loads a file as a chunk without running it.</summary>
    [LibraryImport(LuaLibrary.Name, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int luaL_loadfile(IntPtr L, string? filename);

    /// <summary>Loads a buffer as a chunk named name without running it.</summary>
    [LibraryImport(LuaLibrary.Name, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int luaL_loadbuffer(IntPtr L, byte* buff, nuint sz, string name);

    /// <summary>Loads a buffer with a mode ("t", "b", "bt") (LuaJIT extension).</summary>
    [LibraryImport(LuaLibrary.Name, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int luaL_loadbufferx(IntPtr L, byte* buff, nuint sz, string name, string? mode);

    /// <summary>Loads a zero-terminated string as a chunk without running it.</summary>
    [LibraryImport(LuaLibrary.Name, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int luaL_loadstring(IntPtr L, string s);

    /// <summary>Pushes a copy of s with every p replaced by r and returns it.</summary>
    [LibraryImport(LuaLibrary.Name, StringMarshalling = StringMarshalling.Utf8)]
    public static partial IntPtr luaL_gsub(IntPtr L, string s, string p, string r);

    /// <summary>Finds or creates the dotted table fname under idx; null, or the offending name part.</summary>
    [LibraryImport(LuaLibrary.Name, StringMarshalling = StringMarshalling.Utf8)]
    public static partial IntPtr luaL_findtable(IntPtr L, int idx, string fname, int szhint);

    /// <summary>Pushes a traceback of L1 from level, prefixed by msg (LuaJIT extension).</summary>
    [LibraryImport(LuaLibrary.Name, StringMarshalling = StringMarshalling.Utf8)]
    public static partial void luaL_traceback(IntPtr L, IntPtr L1, string? msg, int level);

    // ---- standard libraries (lualib.h)

    [LibraryImport(LuaLibrary.Name)]
    public static partial int luaopen_base(IntPtr L);

    [LibraryImport(LuaLibrary.Name)]
    public static partial int luaopen_math(IntPtr L);

    [LibraryImport(LuaLibrary.Name)]
    public static partial int luaopen_string(IntPtr L);

    [LibraryImport(LuaLibrary.Name)]
    public static partial int luaopen_table(IntPtr L);

    [LibraryImport(LuaLibrary.Name)]
    public static partial int luaopen_io(IntPtr L);

    [LibraryImport(LuaLibrary.Name)]
    public static partial int luaopen_os(IntPtr L);

    [LibraryImport(LuaLibrary.Name)]
    public static partial int luaopen_package(IntPtr L);

    [LibraryImport(LuaLibrary.Name)]
    public static partial int luaopen_debug(IntPtr L);

    [LibraryImport(LuaLibrary.Name)]
    public static partial int luaopen_bit(IntPtr L);

    [LibraryImport(LuaLibrary.Name)]
    public static partial int luaopen_jit(IntPtr L);

    [LibraryImport(LuaLibrary.Name)]
    public static partial int luaopen_ffi(IntPtr L);

    // ---- LuaJIT (luajit.h)

    /// <summary>Controls the JIT compiler with a LUAJIT_MODE_* value (idx 0 for the whole engine).</summary>
    [LibraryImport(LuaLibrary.Name)]
    public static partial int luaJIT_setmode(IntPtr L, int idx, int mode);
}
