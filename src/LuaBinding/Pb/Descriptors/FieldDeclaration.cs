namespace LuaBinding.Pb.Descriptors;

/// <summary>A field as a schema declares it, before its message type is built.</summary>
sealed record FieldDeclaration(
    string Name,
    int Number,
    FieldKind Kind,
    bool IsRepeated,
    bool IsRequired,
    bool IsMap,
    string? TypeName,
    int OneofIndex,
    bool? Packed,
    string? DefaultText);
