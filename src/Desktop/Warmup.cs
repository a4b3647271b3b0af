using System.Reflection.Metadata;
using System.Runtime.InteropServices;
using Newtonsoft.Json.Linq;
using static System.Linq.Expressions.Expression;

namespace Desktop;

/// <summary>
/// Pays, on two workers while the main thread starts the engine, the first-use costs of what the start-up needs
/// soon after: the console's writer, the JSON reader, the metadata reader that finds component classes and the
/// native libraries on one;
/// on the other a Lua state of its own that is made, given the scripts' classes, called through and closed again.
/// It touches no state of the game, only the runtime's caches of loaded and compiled code and the binding's caches
/// per delegate type, so nothing a script sees changes and nothing waits for it.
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
