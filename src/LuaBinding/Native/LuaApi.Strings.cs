using System.Text;

namespace LuaBinding.Native;

/// <summary>String conveniences over the raw imports: C# strings travel as their UTF-8 bytes, zeros included.</summary>
public static unsafe partial class LuaApi
{
    /// <summary>Pushes a C# string as a Lua string of its UTF-8 bytes (zeros included, unlike lua_pushstring).</summary>
    public static void lua_pushutf8(IntPtr L, string s)
    {
        var count = Encoding.UTF8.GetByteCount(s);
        if (count <= 512)
        {
            var buffer = stackalloc byte[count];
            Encoding.UTF8.GetBytes(s, new Span<byte>(buffer, count));
            lua_pushlstring(L, buffer, (nuint)count);
            return;
        }
        var bytes = Encoding.UTF8.GetBytes(s);
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    /// <summary>The string or number at idx as a C# string decoded from UTF-8; null for other types.</summary>
    public static string? lua_toutf8(IntPtr L, int idx)
    {
        nuint len;
        var p = lua_tolstring(L, idx, &len);
        return p == null ? null : Encoding.UTF8.GetString(p, checked((int)len));
    }
}
