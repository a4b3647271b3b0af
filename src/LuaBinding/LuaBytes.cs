namespace LuaBinding;

/// <summary>
/// The scripts' converters between Lua strings and byte arrays (registered as LuaBinding.LuaBytes):
/// byte arrays otherwise travel as handles, and a Lua string is accepted wherever a byte[] is expected.
/// </summary>
public static class LuaBytes
{
    /// <summary>A byte[] handle holding a copy of the string's bytes (a byte[] handle comes back as it is).</summary>
    public static byte[] ToBytes(byte[] bytes) => bytes;

    /// <summary>The bytes as a Lua string.</summary>
    public static LuaByteString ToLuaString(byte[] bytes) => new(bytes);
}
