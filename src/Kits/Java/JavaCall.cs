namespace Kits.Java;

/// <summary>One call that reached a Java object or class, with its arguments as they were passed.</summary>
public sealed record JavaCall(string Method, IReadOnlyList<object?> Args)
{
    public override string ToString() => $"{Method}({string.Join(", ", Args.Select(a => a?.ToString() ?? "null"))})";
}
