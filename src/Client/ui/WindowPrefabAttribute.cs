/// <summary>Names the type a window template is made for; nothing reads it at run time.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class WindowPrefabAttribute(Type t) : Attribute
{
    public Type t { get; } = t;
}
