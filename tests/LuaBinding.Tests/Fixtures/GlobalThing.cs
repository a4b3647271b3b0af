/// <summary>A type of the global namespace: a global table in Lua.</summary>
public static class GlobalThing
{
    public const string Kind = "global";

    public static string Name => "thing";
}
