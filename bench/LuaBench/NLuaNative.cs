using System.Runtime.InteropServices;

namespace LuaBench;

/// <summary>
/// Makes NLua's own Lua 5.4 library safe to use beside LuaJIT in one process. liblua54.so calls its own lua_*
/// functions through the PLT, and LuaJIT is opened with RTLD_GLOBAL; a slot bound lazily after that would land in
/// LuaJIT. Opening liblua54 with RTLD_NOW first binds every slot to itself while LuaJIT is not loaded yet.
/// </summary>
static partial class NLuaNative
{
    const int RTLD_NOW = 0x2;

    /// <summary>Null when the library is bound; otherwise why NLua cannot run here.</summary>
    public static string? Preload()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "liblua54.so");
        if (!OperatingSystem.IsLinux()) return null;
        if (!File.Exists(path)) return $"NLua's native library is missing ({path}).";
        if (dlopen(path, RTLD_NOW) != IntPtr.Zero) return null;
        return $"NLua's native library does not load: {Marshal.PtrToStringUTF8(dlerror())}";
    }

    [LibraryImport("libc.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr dlopen(string fileName, int flags);

    [LibraryImport("libc.so.6")]
    private static partial IntPtr dlerror();
}
