/*
 * Holds one of three ways to name a target, a built-in type, a property id or a texture, so that a
 * command can be recorded before its target is looked up. The constructors set the kind and its
 * one matching property, and the implicit conversions call them, so command buffer methods accept
 * the plain values directly. Equality, hashing and text all work from those same fields.
 */
namespace Engine.Rendering.Commands;

/// <summary>
/// Names a target or a source for a command buffer: a built-in target, a temporary or named target by property id
/// (<see cref="Shader.PropertyToID"/>, or its name), or a texture.
/// </summary>
public readonly struct RenderTargetIdentifier : IEquatable<RenderTargetIdentifier>
{
    enum Kind
    {
        /// <summary>
        /// First, so a default identifier has this kind but a null Builtin; it equals no identifier
        /// made by a constructor.
        /// </summary>
        Builtin,
        Named,
        Texture,
    }

    readonly Kind kind;

    public RenderTargetIdentifier(BuiltinRenderTextureType type)
    {
        kind = Kind.Builtin;
        Builtin = type;
    }

    public RenderTargetIdentifier(int nameId)
    {
        kind = Kind.Named;
        NameId = nameId;
    }

    /// <summary>
    /// The name becomes its id at once, so an identifier made from a name equals one made from that
    /// name's id.
    /// </summary>
    public RenderTargetIdentifier(string name) : this(Shader.PropertyToID(name))
    {
    }

    public RenderTargetIdentifier(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        kind = Kind.Texture;
        Texture = texture;
    }

    /// <summary>The colour buffer's render texture; a default buffer is the camera's target.</summary>
    public RenderTargetIdentifier(RenderBuffer buffer)
    {
        if (buffer.Owner is { } owner)
        {
            kind = Kind.Texture;
            Texture = owner;
        }
        else
        {
            kind = Kind.Builtin;
            Builtin = BuiltinRenderTextureType.CameraTarget;
        }
    }

    /// <summary>
    /// Each constructor fills one of these three and leaves the others null; ToString relies on
    /// that when it reads the one its kind selects.
    /// </summary>
    internal BuiltinRenderTextureType? Builtin { get; }
    internal int? NameId { get; }
    internal Texture? Texture { get; }

    public static implicit operator RenderTargetIdentifier(BuiltinRenderTextureType type) => new(type);
    public static implicit operator RenderTargetIdentifier(int nameId) => new(nameId);
    public static implicit operator RenderTargetIdentifier(string name) => new(name);
    public static implicit operator RenderTargetIdentifier(Texture texture) => new(texture);
    public static implicit operator RenderTargetIdentifier(RenderBuffer buffer) => new(buffer);

    /// <summary>
    /// Textures compare by reference: two separate textures with the same contents are different
    /// targets.
    /// </summary>
    public bool Equals(RenderTargetIdentifier other) =>
        kind == other.kind && Builtin == other.Builtin && NameId == other.NameId && ReferenceEquals(Texture, other.Texture);

    public override bool Equals(object? obj) => obj is RenderTargetIdentifier other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(kind, Builtin, NameId, Texture);

    public static bool operator ==(RenderTargetIdentifier a, RenderTargetIdentifier b) => a.Equals(b);

    public static bool operator !=(RenderTargetIdentifier a, RenderTargetIdentifier b) => !a.Equals(b);

    /// <summary>
    /// An id with no registered name, say 12, prints as "#12".
    /// </summary>
    public override string ToString() => kind switch
    {
        Kind.Builtin => Builtin.ToString()!,
        Kind.Named => ShaderPropertyIds.ToName(NameId!.Value) ?? $"#{NameId}",
        _ => Texture!.name,
    };
}
