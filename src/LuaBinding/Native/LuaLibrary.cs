using System.Reflection;
using System.Runtime.InteropServices;

namespace LuaBinding.Native;

/// <summary>
/// Loads LuaJIT once for the process. The library is opened with RTLD_NOW | RTLD_GLOBAL so that the Debian C modules
/// (lpeg, cjson, socket) that Lua later dlopens find the lua_* symbols; a plain load leaves them with
/// "undefined symbol: lua_...".
/// </summary>
public static partial class LuaLibrary
{
    /// <summary>The name that the <see cref="LuaApi"/> imports use; resolved here to the one global handle.</summary>
    public const string Name = "luajit-5.1";

    /// <summary>The Debian soname of LuaJIT 2.1 (package libluajit-5.1-2).</summary>
    public const string FileName = "libluajit-5.1.so.2";

    const int RTLD_NOW = 0x2;
    const int RTLD_GLOBAL = 0x100;

    static readonly Lock Gate = new();
    static IntPtr handle;
    static bool resolverSet;

    /// <summary>Opens the library if it is not open yet and routes the binding's imports to it.</summary>
    public static IntPtr EnsureLoaded()
    {
        lock (Gate)
        {
            if (handle == IntPtr.Zero)
            {
                handle = dlopen(FileName, RTLD_NOW | RTLD_GLOBAL);
                if (handle == IntPtr.Zero)
                {
                    var reason = Marshal.PtrToStringUTF8(dlerror()) ?? "unknown reason";
                    throw new DllNotFoundException(
                        $"Cannot load {FileName} ({reason}); install the Debian package libluajit-5.1-2.");
                }
            }
            if (!resolverSet)
            {
                NativeLibrary.SetDllImportResolver(typeof(LuaLibrary).Assembly, Resolve);
                resolverSet = true;
            }
            return handle;
        }
    }

    static IntPtr Resolve(string libraryName, Assembly assembly, DllImportSearchPath? searchPath) =>
        libraryName == Name ? EnsureLoaded() : IntPtr.Zero;

    [LibraryImport("libc.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr dlopen(string fileName, int flags);

    [LibraryImport("libc.so.6")]
    private static partial IntPtr dlerror();
}
