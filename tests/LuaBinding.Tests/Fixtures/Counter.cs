namespace Fixtures;

/// <summary>A base class whose members a derived class inherits or hides with 'new'.</summary>
public class Counter
{
    public int Count;

    public string Label => "counter";

    public string Kind() => "base";

    public void Add(int n) => Count += n;

    // written but never read: reading it from a script is an error
    public int Sink
    {
        set => Count = value;
    }

    public static Counter operator -(Counter c) => new() { Count = -c.Count };

    public static bool operator <(Counter a, Counter b) => a.Count < b.Count;

    public static bool operator >(Counter a, Counter b) => a.Count > b.Count;
}
