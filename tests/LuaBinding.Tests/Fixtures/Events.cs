namespace Fixtures;

/// <summary>C# code that holds and calls delegates that scripts hand it.</summary>
public static class Events
{
    public delegate bool TryGet(int key, out string value);

    public static HashSet<Action> Listeners { get; } = [];

    public static event Action<int>? Changed;

    public static void Raise(int value) => Changed?.Invoke(value);

    public static int ChangedCount => Changed?.GetInvocationList().Length ?? 0;

    public static bool AddListener(Action listener) => Listeners.Add(listener);

    public static bool RemoveListener(Action listener) => Listeners.Remove(listener);

    public static int Apply(Func<int, int> f, int x) => f(x);

    public static string Lookup(TryGet tryGet, int key) => tryGet(key, out var value) ? value : "none";

    public static Action Echo(Action action) => action;

    /// <summary>Calls back into Lua from inside a call from Lua.</summary>
    public static string Nest(Func<string, string> f) => "[" + f("in") + "]";
}
