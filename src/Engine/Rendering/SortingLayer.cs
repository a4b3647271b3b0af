namespace Engine;

/// <summary>
/// A sorting layer: renderers of a higher layer draw over those of a lower one in the same render queue. "Default"
/// (id 0) is always there; the program adds the game's further layers at start-up with <see cref="Add"/>, each above
/// those before it.
/// </summary>
public readonly struct SortingLayer
{
    const string DefaultName = "Default";

    sealed class Table
    {
        public readonly List<string> Names = [DefaultName];
    }

    static readonly RuntimeScoped<Table> ByRuntime = new();

    static List<string> Names => ByRuntime.GetOrCreate(() => new Table()).Names;

    SortingLayer(int id, string name)
    {
        this.id = id;
        this.name = name;
    }

    public int id { get; }
    public string name { get; }

    /// <summary>The layer's place from the bottom; ids are given in that order, so they are the same number.</summary>
    public int value => id;

    public static SortingLayer[] layers => Names.Select((n, i) => new SortingLayer(i, n)).ToArray();

    /// <summary>Adds a layer above all others and returns its id; a name already there keeps its place.</summary>
    public static int Add(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var names = Names;
        var known = names.IndexOf(name);
        if (known >= 0) return known;
        names.Add(name);
        return names.Count - 1;
    }

    /// <summary>The id of the layer of that name; 0 (Default) for a name that is no layer.</summary>
    public static int NameToID(string? name)
    {
        var index = string.IsNullOrEmpty(name) ? 0 : Names.IndexOf(name);
        return index < 0 ? 0 : index;
    }

    public static string IDToName(int id) => IsValid(id) ? Names[id] : "";

    public static bool IsValid(int id) => id >= 0 && id < Names.Count;

    public static int GetLayerValueFromID(int id) => IsValid(id) ? id : 0;

    public static int GetLayerValueFromName(string name) => NameToID(name);
}
