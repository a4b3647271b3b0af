/// <summary>
/// A process-wide manager created on first use; it lives until the process ends, across engines. State that each
/// fresh engine (each test) must start without belongs in a <see cref="Engine.RuntimeScoped{T}"/> instead.
/// </summary>
public class Singleton<T> where T : class, new()
{
    static T? _instance;

    // no lock: every manager is first used on the main thread before any worker reaches it
    public static T instance => _instance ??= new T();
}
