namespace LuaBinding;

/// <summary>Bytes that cross into Lua as a Lua string (any bytes, zeros included) rather than as a byte[] handle.</summary>
public readonly record struct LuaByteString(byte[] Bytes);
