using System.Runtime.CompilerServices;
using Engine;

namespace Kits;

/// <summary>
/// A phone-side value that belongs to the running engine: each engine (a program run, or one test) starts with a
/// fresh one, so no state leaks from one test's phone into the next.
/// </summary>
internal sealed class PerRuntime<T> where T : class
{
    readonly ConditionalWeakTable<EngineRuntime, T> values = new();

    public T GetOrCreate(Func<T> create) => values.GetValue(EngineRuntime.Current, _ => create());
}
