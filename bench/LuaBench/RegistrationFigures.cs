using System.Diagnostics;
using LuaBinding;

namespace LuaBench;

/// <summary>
/// What registering the program's exposed classes costs: in the first state of the process (as the program's one
/// registration pays it, reflection and JIT included), in a later state, and for a script's first touches after it.
/// </summary>
static class RegistrationFigures
{
    // the members a boot script reaches first: constructors, statics, instance properties and methods
    const string FirstTouches = """
        local go = Engine.GameObject.New('bench')
        local t = go.transform
        t.localPosition = Engine.Vector3.New(1, 2, 3)
        local _ = t.localPosition.x, go.name, Engine.Time.deltaTime, Engine.Application.platform
        go:SetActive(false)
        local hub = MyEventObject.instance
        """;

    /// <summary>Runs before anything else in the process has warmed the binding.</summary>
    public static IReadOnlyList<(string Name, double Milliseconds)> Measure()
    {
        var figures = new List<(string, double)>();
        var types = LuaBinder.ExposedTypes().ToArray();
        using (var first = new LuaState())
        {
            var watch = Stopwatch.StartNew();
            first.Register(types);
            figures.Add(($"register {types.Length} exposed types, first state", watch.Elapsed.TotalMilliseconds));
            watch.Restart();
            first.DoString(FirstTouches);
            figures.Add(("first touches of a boot script, first state", watch.Elapsed.TotalMilliseconds));
        }
        var best = double.MaxValue;
        var touches = double.MaxValue;
        for (var round = 0; round < 3; round++)
        {
            using var later = new LuaState();
            var watch = Stopwatch.StartNew();
            later.Register(types);
            best = Math.Min(best, watch.Elapsed.TotalMilliseconds);
            watch.Restart();
            later.DoString(FirstTouches);
            touches = Math.Min(touches, watch.Elapsed.TotalMilliseconds);
        }
        figures.Add(("register exposed types, later state (best of 3)", best));
        figures.Add(("first touches of a boot script, later state", touches));
        return figures;
    }
}
