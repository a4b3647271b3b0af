namespace Engine;

/// <summary>
/// Numbers for shader property names. Components take them in static fields, before any engine runs and across
/// runs in one process, so the table is one for the process; it only ever grows by names, which are few.
/// </summary>
static class ShaderPropertyIds
{
    static readonly Lock Gate = new();
    static readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);
    static readonly List<string> Names = [];

    public static int ToId(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (Gate)
        {
            if (Ids.TryGetValue(name, out var id)) return id;
            id = Names.Count;
            Names.Add(name);
            Ids[name] = id;
            return id;
        }
    }

    /// <summary>The name of an id that <see cref="ToId"/> gave; null for any other number.</summary>
    public static string? ToName(int id)
    {
        lock (Gate) return id >= 0 && id < Names.Count ? Names[id] : null;
    }
}
