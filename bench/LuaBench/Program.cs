using System.Diagnostics;
using LuaBench;
using LuaBinding;

// What registering the program's classes costs, then calls per second across the Lua boundary, for this binding
// (LuaJIT, interpreter) and for NLua (Lua 5.4), in one run.
const string Scripts = """
    function bench_static(n) local f = StaticCall for i = 1, n do f(i) end end
    function bench_instance(n) local o = Target for i = 1, n do o:Add3(i, 2, 3) end end
    function callee(x) return x end
    function bench_native(n) local f = math.abs for i = 1, n do f(i) end end
    """;

// NLua's library binds itself before LuaJIT is loaded (see NLuaNative)
var nluaProblem = NLuaNative.Preload();

// then registration, while nothing in the process has warmed the binding
IReadOnlyList<(string Name, double Milliseconds)> registration;
using (new Engine.Testing.HeadlessRun()) registration = RegistrationFigures.Measure();

var count = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 1_000_000;

var ours = new Dictionary<string, double>();
var allocated = new Dictionary<string, double>();
using (var lua = new LuaState())
{
    lua.Register(typeof(BenchTarget));
    lua["StaticCall"] = lua["LuaBench.BenchTarget.Static"];
    lua["Target"] = new BenchTarget();
    lua.DoString(Scripts);
    using var benchStatic = lua.GetFunction("bench_static")!;
    using var benchInstance = lua.GetFunction("bench_instance")!;
    using var callee = lua.GetFunction("callee")!;
    using var benchNative = lua.GetFunction("bench_native")!;
    var typed = lua.CreateDelegate<Func<double, double>>(callee);
    // the floor of a call from Lua to native code: a C function LuaJIT has itself, with no binding in between
    ours["Lua -> LuaJIT's own math.abs (no binding)"] = Measure(count, c => benchNative.Call(c));
    ours["Lua -> C# static call"] = Measure(count, c => benchStatic.Call(c));
    ours["Lua -> C# instance call, 3 arguments"] = Measure(count, c => benchInstance.Call(c));
    ours["C# -> Lua call (object[] arguments)"] = Measure(count, c =>
    {
        for (var i = 0; i < c; i++) callee.Call((double)i);
    });
    ours["C# -> Lua call (typed delegate)"] = Measure(count, c =>
    {
        for (var i = 0; i < c; i++) typed(i);
    });
    allocated["C# -> Lua call (object[] arguments)"] = BytesPerCall(count, c =>
    {
        for (var i = 0; i < c; i++) callee.Call((double)i);
    });
    allocated["C# -> Lua call (typed delegate)"] = BytesPerCall(count, c =>
    {
        for (var i = 0; i < c; i++) typed(i);
    });
}

var theirs = new Dictionary<string, double>();
if (nluaProblem == null)
{
    try
    {
        using var nlua = new NLua.Lua();
        nlua.RegisterFunction("StaticCall", typeof(BenchTarget).GetMethod(nameof(BenchTarget.Static)));
        nlua["Target"] = new BenchTarget();
        nlua.DoString(Scripts);
        var benchStatic = nlua.GetFunction("bench_static");
        var benchInstance = nlua.GetFunction("bench_instance");
        var callee = nlua.GetFunction("callee");
        theirs["Lua -> C# static call"] = Measure(count, c => benchStatic.Call(c));
        theirs["Lua -> C# instance call, 3 arguments"] = Measure(count, c => benchInstance.Call(c));
        theirs["C# -> Lua call (object[] arguments)"] = Measure(count, c =>
        {
            for (var i = 0; i < c; i++) callee.Call((double)i);
        });
    }
    catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
    {
        nluaProblem = $"NLua did not start: {e.GetType().Name}: {e.Message}";
    }
}

Console.WriteLine("Registration, milliseconds");
foreach (var (name, milliseconds) in registration) Console.WriteLine($"{name,-52} {milliseconds,10:N1}");
Console.WriteLine();
Console.WriteLine($"Calls per second, {count:N0} calls each (median of 5 rounds after a warm-up)");
Console.WriteLine($"{"call",-42} {"this binding (LuaJIT)",22} {"NLua 1.6.0 (Lua 5.4)",22} {"ratio",6}");
foreach (var (name, perSecond) in ours)
{
    var known = theirs.TryGetValue(name, out var value);
    var ratio = known ? $"{perSecond / value:0.0}x" : "";
    Console.WriteLine($"{name,-42} {perSecond,22:N0} {(known ? value.ToString("N0") : "-"),22} {ratio,6}");
}
if (nluaProblem != null) Console.WriteLine($"NLua: not measured. {nluaProblem}");
Console.WriteLine();
Console.WriteLine("Bytes allocated per call on the calling thread (the object[] figure includes the caller's argument array and box)");
foreach (var (name, bytes) in allocated) Console.WriteLine($"{name,-40} {bytes,22:N1}");
return 0;

static double BytesPerCall(int count, Action<int> run)
{
    run(Math.Max(1, count / 10));
    var before = GC.GetAllocatedBytesForCurrentThread();
    run(count);
    return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)count;
}

static double Measure(int count, Action<int> run)
{
    run(Math.Max(1, count / 10));
    var seconds = new double[5];
    for (var round = 0; round < seconds.Length; round++)
    {
        var watch = Stopwatch.StartNew();
        run(count);
        seconds[round] = watch.Elapsed.TotalSeconds;
    }
    Array.Sort(seconds);
    return count / seconds[seconds.Length / 2];
}
