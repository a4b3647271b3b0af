namespace Lua;

/// <summary>Marks a member for the table text; a non-empty name is the table key used instead of the member's.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class LuaMemberAttribute : Attribute
{
    public string? Name { get; set; }

    public LuaMemberAttribute()
    {
    }

    public LuaMemberAttribute(string name) => Name = name;
}
