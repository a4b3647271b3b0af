namespace LuaBinding.Interop;

/// <summary>
/// Lua arguments that do not fit the C# member: the value at stack index <see cref="Index"/>, or the call as a whole
/// (wrong count, no matching overload) when the index is 0.
/// </summary>
sealed class LuaArgumentException(int index, string message) : Exception(message)
{
    public int Index { get; } = index;
}
