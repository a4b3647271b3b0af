using System.Diagnostics;
using LuaBench;
using LuaBinding;

// What registering the program's classes costs, then calls per second across the Lua boundary, for this binding
// (LuaJIT, interpreter) and for NLua (Lua 5.4), in one run. The two sides take their rounds in turn, so a change in
// the machine's load falls on both.
const string Scripts = """
    function bench_static(n) local f = StaticCall for i = 1, n do f(i) end end
    function bench_nothing(n) local f = NothingCall for i = 1, n do f() end end
    function bench_instance(n) local o = Target for i = 1, n do o:Add3(i, 2, 3) end end
    function callee(x) return x end
    function bench_native(n) local f = math.abs for i = 1, n do f(i) end end
    function bench_capi(n) local f = lpeg.type for i = 1, n do f(i) end end
    """;
const int Rounds = 7;

// NLua's library binds itself before LuaJIT is loaded (see NLuaNative)
var nluaProblem = NLuaNative.Preload();

// then registration, while nothing in the process has warmed the binding
IReadOnlyList<(string Name, double Milliseconds)> registration;
using (new Engine.Testing.HeadlessRun()) registration = RegistrationFigures.Measure();

var count = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 1_000_000;

using var lua = new LuaState();
lua.Register(typeof(BenchTarget));
lua["StaticCall"] = lua["LuaBench.BenchTarget.Static"];
lua["NothingCall"] = lua["LuaBench.BenchTarget.Nothing"];
lua["Target"] = new BenchTarget();
string? lpegProblem = null;
try
{
    lua.OpenModule("lpeg");
    lua.DoString("lpeg = require 'lpeg'");
}
catch (LuaException e)
{
    lpegProblem = e.LuaMessage;
}
lua.DoString(Scripts);
using var benchStatic = lua.GetFunction("bench_static")!;
using var benchNothing = lua.GetFunction("bench_nothing")!;
using var benchInstance = lua.GetFunction("bench_instance")!;
using var callee = lua.GetFunction("callee")!;
using var benchNative = lua.GetFunction("bench_native")!;
using var benchCApi = lua.GetFunction("bench_capi")!;
var typed = lua.CreateDelegate<Func<double, double>>(callee);

NLua.Lua? nlua = null;
if (nluaProblem == null)
{
    try
    {
        nlua = new NLua.Lua();
        nlua.RegisterFunction("StaticCall", typeof(BenchTarget).GetMethod(nameof(BenchTarget.Static)));
        nlua["Target"] = new BenchTarget();
        nlua.DoString(Scripts);
    }
    catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
    {
        nluaProblem = $"NLua did not start: {e.GetType().Name}: {e.Message}";
        nlua = null;
    }
}
var theirStatic = nlua?.GetFunction("bench_static");
var theirInstance = nlua?.GetFunction("bench_instance");
var theirCallee = nlua?.GetFunction("callee");

// the floors of a call from Lua to native code, with no binding in between, in turn with the static calls: a function
// LuaJIT runs itself (math.abs), and a C function called through the Lua C API, as every function of the binding is
var staticRates = Measure(count,
    c => benchNative.Call(c),
    lpegProblem == null ? c => benchCApi.Call(c) : null,
    c => benchStatic.Call(c),
    theirStatic == null ? null : c => theirStatic.Call(c),
    c => benchNothing.Call(c));
var instanceRates = Measure(count,
    c => benchInstance.Call(c),
    theirInstance == null ? null : c => theirInstance.Call(c));
var callRates = Measure(count,
    c =>
    {
        for (var i = 0; i < c; i++) callee.Call((double)i);
    },
    theirCallee == null ? null : c =>
    {
        for (var i = 0; i < c; i++) theirCallee.Call((double)i);
    },
    c =>
    {
        for (var i = 0; i < c; i++) typed(i);
    });
var rows = new List<(string Name, double? Ours, double? Theirs)>
{
    ("Lua -> LuaJIT's own math.abs (no binding)", staticRates[0], null),
    ("Lua -> lpeg.type, a C module's function (no binding)", staticRates[1], null),
    ("Lua -> C# static call", staticRates[2], staticRates[3]),
    ("Lua -> C# static call, no arguments or result", staticRates[4], null),
    ("Lua -> C# instance call, 3 arguments", instanceRates[0], instanceRates[1]),
    ("C# -> Lua call (object[] arguments)", callRates[0], callRates[1]),
    ("C# -> Lua call (typed delegate)", callRates[2], null),
};

var allocated = new Dictionary<string, double>
{
    ["C# -> Lua call (object[] arguments)"] = BytesPerCall(count, c =>
    {
        for (var i = 0; i < c; i++) callee.Call((double)i);
    }),
    ["C# -> Lua call (typed delegate)"] = BytesPerCall(count, c =>
    {
        for (var i = 0; i < c; i++) typed(i);
    }),
};
nlua?.Dispose();

Console.WriteLine("Registration, milliseconds");
foreach (var (name, milliseconds) in registration) Console.WriteLine($"{name,-52} {milliseconds,10:N1}");
Console.WriteLine();
Console.WriteLine($"Calls per second, {count:N0} calls each (median of {Rounds} rounds after a warm-up, the two sides in turn)");
Console.WriteLine($"{"call",-52} {"this binding (LuaJIT)",22} {"NLua 1.6.0 (Lua 5.4)",22} {"ratio",6}");
foreach (var (name, ours, theirs) in rows)
{
    if (ours is not { } rate) continue;
    var ratio = theirs is { } value ? $"{rate / value:0.0}x" : "";
    Console.WriteLine($"{name,-52} {rate,22:N0} {(theirs is { } t ? t.ToString("N0") : "-"),22} {ratio,6}");
}
var floor = staticRates[0]!.Value;
Console.WriteLine($"Time of a static call: {floor / staticRates[2]!.Value:0.0}x math.abs; " +
                  $"of one with no arguments: {floor / staticRates[4]!.Value:0.0}x" +
                  (staticRates[1] is { } capi ? $"; of a C module's function: {floor / capi:0.0}x" : ""));
if (nluaProblem != null) Console.WriteLine($"NLua: not measured. {nluaProblem}");
if (lpegProblem != null) Console.WriteLine($"lpeg: not measured. {lpegProblem}");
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

// calls per second of each side (null for a side not measured): a warm-up, then rounds taken in turn, median of each
static double?[] Measure(int count, params Action<int>?[] sides)
{
    foreach (var side in sides) side?.Invoke(Math.Max(1, count / 10));
    var seconds = sides.Select(_ => new double[Rounds]).ToArray();
    for (var round = 0; round < Rounds; round++)
        for (var i = 0; i < sides.Length; i++)
            if (sides[i] is { } side) seconds[i][round] = Time(count, side);
    return sides.Select((side, i) => side == null ? (double?)null : count / Median(seconds[i])).ToArray();
}

static double Time(int count, Action<int> run)
{
    var watch = Stopwatch.StartNew();
    run(count);
    return watch.Elapsed.TotalSeconds;
}

static double Median(double[] values)
{
    Array.Sort(values);
    return values[values.Length / 2];
}
