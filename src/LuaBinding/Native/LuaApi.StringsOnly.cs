using System.Runtime.InteropServices;

namespace LuaBinding.Native;

public static unsafe partial class LuaApi
{
    /// <summary>
    /// <see cref="lua_tolstring"/> for a value the caller knows to be a string: nothing is converted, so nothing is
    /// allocated and no collection step (whose __gc may call back into C#) can run, hence no GC transition.
    /// Never pass a number: its conversion allocates.
    /// </summary>
    [LibraryImport(LuaLibrary.Name, EntryPoint = "lua_tolstring")]
    [SuppressGCTransition]
    public static partial byte* lua_tolstring_of_string(IntPtr L, int idx, nuint* len);
}
