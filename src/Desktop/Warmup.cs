using System.Reflection.Metadata;
using System.Runtime.InteropServices;
using Newtonsoft.Json.Linq;

namespace Desktop;

/// <summary>
/// Pays, on two workers while the main thread starts the engine, the first-use costs of what the start-up needs
/// soon after. One makes the console's writer, reads JSON, metadata and collections of the engine's value types,
/// loads the native libraries and compiles the scripts' first delegate types; the other makes a Lua state of its
/// own, gives it the scripts' classes, calls through it and closes it again. They touch no state of the game, only
/// the runtime's caches of loaded and compiled code and the binding's caches per delegate type, so nothing a script
/// sees changes and nothing waits for them.
/// </summary>
static class Warmup
{
    public static void Start()
    {
        new Thread(Run) { IsBackground = true, Name = "warm-up" }.Start();
        new Thread(RunLua) { IsBackground = true, Name = "warm-up lua" }.Start();
    }

    static void Run()
    {
        // in the order the main thread comes to them: the console's writer and a formatted log line first
        Try(() => Console.Out.Flush());
        Try(() =>
        {
            using var sink = new StreamWriter(Stream.Null);
            sink.WriteLine($"[{Engine.LogType.Log}] {sink.Encoding.WebName}");
            sink.Flush();
        });
        Try(() => JToken.Parse("""{"a": [1, 2.5, "x", true, null, {"b": {}}]}"""));
        Try(Collections);
        Try(ReadMetadata);
        Try(() => NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out _));
        Try(MakeDelegates);
    }

    // what the scripts' start runs through: a state with its modules, the binding of every exposed class and C# calls
    // made from a chunk; no script file is read, so no script loader is made or replaced
    static void RunLua() => Try(() =>
    {
        using var state = new LuaBinding.LuaState();
        LuaManager.OpenModules(state);
        LuaBinder.Bind(state);
        state.DoString("""
            local color = Engine.Color.New(1, 1, 1, 1)
            return Engine.Rect.New(0, 0, color.r, 1).width
            """, "=warm-up");
    });

    // the delegate types the scripts' looper, coroutines, first callbacks and buttons get: each type's factory is
    // compiled once per process, whichever state asks first
    static void MakeDelegates()
    {
        using var state = new LuaBinding.LuaState();
        state.DoString("function warm() end", "=warm-up");
        using var warm = state.GetFunction("warm")!;
        state.CreateDelegate<Action>(warm)();
        state.CreateDelegate<Action<float>>(warm)(0);
        state.CreateDelegate<Action<float, float>>(warm)(0, 0);
        state.CreateDelegate<Widgets.EventDelegate.Callback>(warm)();
    }

    // collections over the engine's value types (and a few over ints) have no precompiled code in the framework;
    // the main thread's first scene, material and frame use these members
    static void Collections()
    {
        Fill(new List<Engine.Vector3>(), default);
        Fill(new List<Engine.Vector2>(), default);
        Fill(new List<Engine.Color>(), default);
        Map(1f);
        Map(default(Engine.Vector4));
        Map(default(Engine.Matrix4x4));
        Map(1);
        var set = new HashSet<int> { 1 };
        set.Clear();
        var stack = new Stack<int>();
        stack.Push(1);
        _ = stack.Count;
        stack.Clear();
    }

    static void Fill<T>(List<T> list, T value)
    {
        list.Add(value);
        list.AddRange(new List<T> { value });
        list.CopyTo(new T[list.Count], 0);
        CollectionsMarshal.AsSpan(list).CopyTo(new T[list.Count]);
        list.RemoveAt(0);
        foreach (var _ in list)
        {
        }
        list.Clear();
    }

    static void Map<T>(T value)
    {
        var map = new Dictionary<string, T>(StringComparer.Ordinal) { ["a"] = value };
        map.Add("b", value);
        _ = map.ContainsKey("a") && map.TryGetValue("b", out _);
        _ = new Dictionary<string, T>(map, StringComparer.Ordinal)["a"];
        _ = new Dictionary<string, T>(map.Count) { ["c"] = value };
    }

    // a step that fails leaves its cost, and its error, to the code that needs it
    static void Try(Action step)
    {
        try
        {
            step();
        }
        catch (Exception)
        {
        }
    }

    static unsafe void ReadMetadata()
    {
        if (!typeof(Warmup).Assembly.TryGetRawMetadata(out var blob, out var length)) return;
        var reader = new MetadataReader(blob, length);
        foreach (var handle in reader.TypeDefinitions)
        {
            var definition = reader.GetTypeDefinition(handle);
            _ = reader.GetString(definition.Namespace) + reader.GetString(definition.Name) + definition.GetDeclaringType().IsNil;
        }
    }
}
