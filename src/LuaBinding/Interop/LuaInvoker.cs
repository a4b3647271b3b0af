namespace LuaBinding.Interop;

/// <summary>
/// A compiled call of one C# member: reads its Lua arguments from argBase on (self, when there is one, sits just
/// below), pushes the results and returns how many. argc counts the Lua arguments after self.
/// </summary>
delegate int LuaInvoker(LuaState state, IntPtr L, int argBase, int argc);
