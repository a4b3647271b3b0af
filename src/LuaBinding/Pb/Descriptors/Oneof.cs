namespace LuaBinding.Pb.Descriptors;

/// <summary>A oneof of a message; a synthetic one only carries the presence of a proto3 optional field.</summary>
public sealed record Oneof(string Name, bool IsSynthetic);
