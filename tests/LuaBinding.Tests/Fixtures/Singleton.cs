namespace Fixtures;

/// <summary>A generic base whose static member the scripts reach through the derived class.</summary>
public class Singleton<T> where T : class, new()
{
    static T? created;

    public static T instance => created ??= new T();
}
