using System.Reflection.Metadata;
using System.Runtime.InteropServices;
using Newtonsoft.Json.Linq;
using static System.Linq.Expressions.Expression;

namespace Desktop;

/// <summary>
/// Pays, on two workers while the main thread starts the engine, the first-use costs of what the start-up needs
/// soon after. One makes the console's writer and reads JSON, metadata and collections of the engine's value types,
/// and loads the native libraries; the other makes a Lua state of its own, gives it the scripts' classes, calls
/// through it and closes it again. They touch no state of the game, only the runtime's caches of loaded and compiled
/// code and the binding's caches per delegate type, so nothing a script sees changes and nothing waits for them.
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
        Try(CompileLambda);
    }

    // what the scripts' start runs through: a state, the binding of every exposed class, a C# call made from a
    // chunk and a Lua function behind a typed delegate; no script file is read, so no script loader is made or replaced
    static void RunLua() => Try(() =>
    {
        using var state = new LuaBinding.LuaState();
        LuaBinding.Pb.PbModule.Open(state);
        // native modules come from the C searchers alone
        state.OpenModule("lpeg");
        state.OpenModule("bit");
        state.OpenModule("socket.core");
        state.OpenModuleAs("cjson");
        state.OpenModuleAs("cjson.safe");
        LuaBinder.Bind(state);
        state.DoString("""
            local color = Engine.Color.New(1, 1, 1, 1)
            local rect = Engine.Rect.New(0, 0, color.r, 1)
            function warm() return rect.width end
            """, "=warm-up");
        using var warm = state.GetFunction("warm")!;
        state.CreateDelegate<Action>(warm)();
    });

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
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list).CopyTo(new T[list.Count]);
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

    // the shapes the binding's compiled delegates use: a lambda making a lambda, variables, a guarded call
    static void CompileLambda()
    {
        var holder = Parameter(typeof(List<string>), "holder");
        var text = Parameter(typeof(string), "text");
        var count = Variable(typeof(int), "count");
        var inner = Lambda<Func<string, int>>(
            Block(typeof(int), [count],
                Assign(count, Property(holder, nameof(List<string>.Count))),
                IfThenElse(LessThan(count, Constant(0)),
                    Empty(),
                    TryFinally(Call(holder, nameof(List<string>.Add), null, text), Assign(count, Add(count, Constant(1))))),
                Convert(Convert(count, typeof(object)), typeof(int))),
            text);
        var outer = Lambda<Func<List<string>, Delegate>>(Convert(inner, typeof(Delegate)), holder).Compile();
        ((Func<string, int>)outer([]))("x");
    }
}
