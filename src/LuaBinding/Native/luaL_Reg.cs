using System.Runtime.InteropServices;

namespace LuaBinding.Native;

/// <summary>One entry of a function list for luaL_register / luaL_setfuncs; the list ends with a zeroed entry.</summary>
[StructLayout(LayoutKind.Sequential)]
public unsafe struct luaL_Reg
{
    /// <summary>Zero-terminated UTF-8 name; must outlive the registration call.</summary>
    public byte* name;

    public delegate* unmanaged[Cdecl]<IntPtr, int> func;
}
