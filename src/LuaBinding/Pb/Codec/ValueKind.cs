namespace LuaBinding.Pb.Codec;

/// <summary>What a value of a <see cref="IValueSource"/> is, as far as encoding cares.</summary>
enum ValueKind
{
    Nil,
    Boolean,
    /// <summary>A floating-point number (every Lua number).</summary>
    Number,
    /// <summary>A signed whole number held exactly.</summary>
    Integer,
    /// <summary>An unsigned whole number held exactly.</summary>
    Unsigned,
    /// <summary>A string of bytes (text or binary).</summary>
    String,
    /// <summary>A message, list or map; the field being encoded says which.</summary>
    Table,
    Other,
}
