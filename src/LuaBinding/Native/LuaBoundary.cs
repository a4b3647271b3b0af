using System.Runtime.InteropServices;

namespace LuaBinding.Native;

/// <summary>
/// The native frame that lets Lua call managed code directly and still get its errors raised (boundary.c): a
/// closure of the boundary calls the one managed entry with the closure's data, and when that returns
/// <see cref="Raise"/>, raises the value on top of the stack as a Lua error once the managed frames are gone.
/// </summary>
public static unsafe class LuaBoundary
{
    /// <summary>The library, built from boundary.c beside the binding's assembly.</summary>
    public const string FileName = "libluaboundary.so";

    /// <summary>What the entry returns to have the value on top raised as its error.</summary>
    public const int Raise = -2;

    static readonly Lock Gate = new();
    static delegate* unmanaged[Cdecl]<IntPtr, int> call;

    /// <summary>Loads the library once and names the managed entry that every boundary closure runs.</summary>
    public static void Initialize(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> entry)
    {
        lock (Gate)
        {
            if (call != null) return;
            // LuaJIT first, with RTLD_GLOBAL, so that the boundary's lua_* references bind to it
            LuaLibrary.EnsureLoaded();
            var path = Path.Combine(AppContext.BaseDirectory, FileName);
            if (!NativeLibrary.TryLoad(path, out var library))
                throw new DllNotFoundException($"Cannot load {path}; the binding's build makes it from boundary.c with cc.");
            var init = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, void>)
                NativeLibrary.GetExport(library, "boundary_init");
            init(entry);
            call = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(library, "boundary_call");
        }
    }

    /// <summary>Pushes a Lua function that runs the entry with data (its upvalue 1).</summary>
    public static void PushClosure(IntPtr L, IntPtr data)
    {
        LuaApi.lua_pushlightuserdata(L, data);
        LuaApi.lua_pushcclosure(L, call, 1);
    }
}
