using System.Text;
using LuaBinding.Pb.Codec;

namespace LuaBinding.Pb.Descriptors;

/// <summary>One field of a message type, with what the codec needs precomputed.</summary>
public sealed class MessageField
{
    MessageType? messageType;
    EnumType? enumType;
    int resolvedGeneration = -1;

    internal MessageField(MessageType owner, FieldDeclaration declaration, int ordinal)
    {
        Owner = owner;
        Name = declaration.Name;
        NameUtf8 = Encoding.UTF8.GetBytes(declaration.Name);
        Number = declaration.Number;
        Kind = declaration.Kind;
        IsRepeated = declaration.IsRepeated;
        IsRequired = declaration.IsRequired;
        IsMap = declaration.IsMap;
        TypeName = declaration.TypeName;
        OneofIndex = declaration.OneofIndex;
        Ordinal = ordinal;
        IsPackable = IsRepeated && !IsMap && Kind is not (FieldKind.String or FieldKind.Bytes or FieldKind.Message or FieldKind.Group);
        IsPacked = IsPackable && (declaration.Packed ?? owner.IsProto3);
        WireType = WireTypeOf(Kind);
        SkipsZero = owner.IsProto3 && !IsRepeated && Kind != FieldKind.Message && OneofIndex < 0;
        DeclaredDefault = declaration.DefaultText is null ? null : DefaultValues.Parse(this, declaration.DefaultText);
    }

    public MessageType Owner { get; }

    // where its Lua state's "pb" keeps the name interned, and for which generation of the loaded types
    internal int NameSlot;
    internal int NameSlotGeneration = -1;

    /// <summary>How many items the last decoded list or map of this field held: the size a new one is made at.</summary>
    internal int ItemCountHint;

    public string Name { get; }

    public int Number { get; }

    public FieldKind Kind { get; }

    public bool IsRepeated { get; }

    public bool IsRequired { get; }

    /// <summary>A map field: on the wire a repeated entry message with key field 1 and value field 2.</summary>
    public bool IsMap { get; }

    /// <summary>Repeated numbers written as one length-delimited run (proto3's default, proto2's [packed=true]).</summary>
    public bool IsPacked { get; }

    /// <summary>The message or enum type's full name with its leading dot; null for other kinds.</summary>
    public string? TypeName { get; }

    /// <summary>The index of the oneof the field belongs to (proto3 optional fields have one of their own), or -1.</summary>
    public int OneofIndex { get; }

    /// <summary>The value a proto2 schema declares with [default = ...], as the codec's value model holds it.</summary>
    public object? DeclaredDefault { get; }

    /// <summary>The name of the oneof the field belongs to; null for none and for proto3 optional fields.</summary>
    public string? OneofName => OneofIndex >= 0 && !Owner.Oneofs[OneofIndex].IsSynthetic ? Owner.Oneofs[OneofIndex].Name : null;

    /// <summary>A singular number, string or enum that reads as its default when absent (no presence of its own).</summary>
    public bool HasImplicitDefault => !IsRepeated && Kind is not (FieldKind.Message or FieldKind.Group) && OneofIndex < 0;

    internal byte[] NameUtf8 { get; }

    /// <summary>Position in <see cref="MessageType.Fields"/>.</summary>
    internal int Ordinal { get; }

    internal WireType WireType { get; }

    internal bool IsPackable { get; }

    /// <summary>proto3 leaves a zero, false or empty value of a field without presence off the wire.</summary>
    internal bool SkipsZero { get; }

    /// <summary>The message type of a message or map field, resolved in the pool when first used.</summary>
    internal MessageType MessageType
    {
        get
        {
            Resolve();
            return messageType ?? throw new PbException($"type {TypeName} of field '{Name}' in {Owner.FullName} is not loaded");
        }
    }

    internal EnumType EnumType
    {
        get
        {
            Resolve();
            return enumType ?? throw new PbException($"enum {TypeName} of field '{Name}' in {Owner.FullName} is not loaded");
        }
    }

    /// <summary>The value an absent field reads as: the declared default, else the zero of its kind.</summary>
    public object GetDefault() => DeclaredDefault ?? Kind switch
    {
        FieldKind.Enum => EnumType.Default.Name,
        _ => DefaultValues.Zero(Kind),
    };

    void Resolve()
    {
        // types may come from a later load, and a reload may replace them: look again whenever the pool changed
        var pool = Owner.Pool;
        if (resolvedGeneration == pool.Generation || TypeName is null) return;
        messageType = Kind is FieldKind.Message or FieldKind.Group ? pool.FindMessage(TypeName) : null;
        enumType = Kind == FieldKind.Enum ? pool.FindEnum(TypeName) : null;
        resolvedGeneration = pool.Generation;
    }

    static WireType WireTypeOf(FieldKind kind) => kind switch
    {
        FieldKind.Double or FieldKind.Fixed64 or FieldKind.SFixed64 => WireType.Fixed64,
        FieldKind.Float or FieldKind.Fixed32 or FieldKind.SFixed32 => WireType.Fixed32,
        FieldKind.String or FieldKind.Bytes or FieldKind.Message => WireType.LengthDelimited,
        FieldKind.Group => WireType.StartGroup,
        _ => WireType.Varint,
    };
}
