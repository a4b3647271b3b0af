namespace Engine.Tests;

/// <summary>
/// Where test components write what happened to them. Hooks such as Awake run inside AddComponent, before a test
/// could hand the component anything, so the journal is shared; each test starts it empty (tests run one at a time).
/// </summary>
static class Journal
{
    static readonly List<string> entries = new();

    public static void Clear() => entries.Clear();

    public static void Write(string entry) => entries.Add(entry);

    public static IReadOnlyList<string> Entries => entries;

    /// <summary>The entries since the last call, then forgets them.</summary>
    public static string[] Take()
    {
        var copy = entries.ToArray();
        entries.Clear();
        return copy;
    }
}

/// <summary>Writes every lifecycle hook as "name.Hook".</summary>
class Recorder : MonoBehaviour
{
    public string label = "";

    string Label => label.Length > 0 ? label : gameObject.name;

    protected override void Awake() => Journal.Write(Label + ".Awake");
    protected override void OnEnable() => Journal.Write(Label + ".OnEnable");
    protected override void Start() => Journal.Write(Label + ".Start");
    protected override void Update() => Journal.Write(Label + ".Update");
    protected override void OnDisable() => Journal.Write(Label + ".OnDisable");
    protected override void OnDestroy() => Journal.Write(Label + ".OnDestroy");
}
