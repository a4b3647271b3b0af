namespace Lua;

/// <summary>Chooses which members of a class the reader fills.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct, Inherited = true)]
public sealed class LuaObjectAttribute : Attribute
{
    /// <summary>Only members marked with <see cref="LuaMemberAttribute"/> take part.</summary>
    public bool IsExplicit { get; set; }

    /// <summary>Non-public members take part too.</summary>
    public bool IncludeNonPublic { get; set; }
}
