using static LuaBinding.Native.LuaApi;

namespace LuaBinding.Interop;

/// <summary>C# value to Lua value. Numbers of every width become Lua numbers, enums their underlying number.</summary>
static unsafe partial class LuaMarshal
{
    public static void PushBoolean(IntPtr L, bool value) => lua_pushboolean(L, value ? 1 : 0);

    public static void PushString(IntPtr L, string? value)
    {
        if (value == null) lua_pushnil(L);
        else lua_pushutf8(L, value);
    }

    public static void PushByteString(IntPtr L, LuaByteString value)
    {
        var bytes = value.Bytes;
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    public static void PushChar(IntPtr L, char value) => lua_pushnumber(L, value);

    public static void PushObject(LuaState state, IntPtr L, object? value) => state.PushObject(L, value);
}
