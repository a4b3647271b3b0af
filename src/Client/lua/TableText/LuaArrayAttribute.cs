namespace Lua;

/// <summary>How a sequence member is numbered when written and placed when read.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class LuaArrayAttribute : Attribute
{
    public ArrayIndexMode IndexMode { get; set; } = ArrayIndexMode.Default;

    /// <summary>When reading, the array holds one element per table entry, packed in key order.</summary>
    public bool SkipNull { get; set; }
}
