namespace LuaBinding.Pb.Codec;

/// <summary>The low three bits of a field's tag: how its value is laid out on the wire.</summary>
public enum WireType
{
    Varint = 0,
    Fixed64 = 1,
    LengthDelimited = 2,
    StartGroup = 3,
    EndGroup = 4,
    Fixed32 = 5,
}
