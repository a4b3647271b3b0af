using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// A static value that belongs to the running engine: a program has one engine for its life, and each test that makes
/// a fresh engine starts from nothing again. Values of an engine that is gone are dropped with it.
/// </summary>
public sealed class RuntimeScoped<T> where T : class
{
    readonly ConditionalWeakTable<EngineRuntime, T> values = new();

    /// <summary>The running engine's value, null when it has none; setting null removes it.</summary>
    public T? Value
    {
        get => values.TryGetValue(EngineRuntime.Current, out var v) ? v : null;
        set
        {
            if (value == null) values.Remove(EngineRuntime.Current);
            else values.AddOrUpdate(EngineRuntime.Current, value);
        }
    }

    /// <summary>The running engine's value if one was made; null also when no engine is running.</summary>
    public T? Existing => EngineRuntime.IsRunning && values.TryGetValue(EngineRuntime.Current, out var v) ? v : null;

    /// <summary>The value, made by <paramref name="create"/> on first use within this engine.</summary>
    public T GetOrCreate(Func<T> create)
    {
        // looked up first, and the capturing callback made apart, so the registries read every frame allocate
        // nothing once their value is made
        var runtime = EngineRuntime.Current;
        return values.TryGetValue(runtime, out var v) ? v : Create(runtime, create);
    }

    T Create(EngineRuntime runtime, Func<T> create) => values.GetValue(runtime, _ => create());
}
