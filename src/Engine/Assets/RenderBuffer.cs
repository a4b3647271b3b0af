namespace Engine;

/// <summary>The colour or the depth buffer of a render texture, which a camera can be told to draw into.</summary>
public readonly struct RenderBuffer : IEquatable<RenderBuffer>
{
    internal RenderBuffer(RenderTexture? owner, bool isDepth)
    {
        Owner = owner;
        IsDepth = isDepth;
    }

    /// <summary>The render texture it belongs to; none for a default buffer.</summary>
    internal RenderTexture? Owner { get; }

    internal bool IsDepth { get; }

    public bool Equals(RenderBuffer other) => ReferenceEquals(Owner, other.Owner) && IsDepth == other.IsDepth;

    public override bool Equals(object? obj) => obj is RenderBuffer b && Equals(b);

    public override int GetHashCode() => HashCode.Combine(Owner, IsDepth);

    public static bool operator ==(RenderBuffer a, RenderBuffer b) => a.Equals(b);

    public static bool operator !=(RenderBuffer a, RenderBuffer b) => !a.Equals(b);

    public override string ToString() => $"{Owner?.name ?? "screen"} {(IsDepth ? "depth" : "colour")}";
}
