namespace Fixtures;

/// <summary>Extension methods that scripts call on the objects they extend.</summary>
public static class CounterExtensions
{
    public static int Doubled(this Counter c) => c.Count * 2;

    // the instance method Add(int) wins over this one for a single number
    public static void Add(this Counter c, int a, int b) => c.Count += a + b;

    public static string Kind(this Counter c, string suffix) => c.Kind() + suffix;

    public static bool TryHalf(this Counter c, out int half)
    {
        half = c.Count / 2;
        return c.Count % 2 == 0;
    }

    public static float Length(this Point p) => MathF.Sqrt(p.X * p.X + p.Y * p.Y);

    // a generic extension cannot be closed from a script; it is left out
    public static T Echo<T>(this T value) => value;
}
