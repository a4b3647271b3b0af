using System.Runtime.CompilerServices;
using Engine;

/// <summary>
/// A process-wide value that belongs to the running engine: a program has one engine for its life, and each test
/// that makes a fresh engine starts from nothing again.
/// </summary>
internal sealed class RuntimeScoped<T> where T : class
{
    readonly ConditionalWeakTable<EngineRuntime, T> values = new();

    public T? Value
    {
        get => values.TryGetValue(EngineRuntime.Current, out var v) ? v : null;
        set
        {
            if (value == null) values.Remove(EngineRuntime.Current);
            else values.AddOrUpdate(EngineRuntime.Current, value);
        }
    }

    /// <summary>The value, made by <paramref name="create"/> on first use within this engine.</summary>
    public T GetOrCreate(Func<T> create) => values.GetValue(EngineRuntime.Current, _ => create());
}
