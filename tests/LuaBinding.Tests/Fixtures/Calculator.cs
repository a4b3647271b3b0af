/*
 * Gives the binding tests results that show which overload ran and how its arguments arrived:
 * Describe, Turn, Pick and Route return text that differs by overload. Total belongs to each
 * instance, set by the int constructor and raised by Add. StaticCalls and Shared are static, so
 * what one test changes in them stays visible to tests that run later in the process.
 */
using System.Globalization;

namespace Fixtures;

/// <summary>Members of every shape the scripts call: overloads, out/ref/params/optional, fields, an indexer.</summary>
public class Calculator
{
    public Calculator()
    {
    }

    public Calculator(int start)
    {
        Total = start;
    }

    public static int StaticCalls;

    /// <summary>
    /// HandleTests expects Total of this instance to be 100, so a script that adds to it would
    /// break that test.
    /// </summary>
    public static Calculator Shared { get; } = new(100);

    public int Total;

    public string Name { get; set; } = "calc";

    public int this[int index] => index * 10;

    public static int Twice(int x)
    {
        StaticCalls++;
        return 2 * x;
    }

    public static void Fail(string message) => throw new InvalidOperationException(message);

    public static string MoodName(Mood mood) => mood.ToString();

    public static Mood Angriest() => Mood.Angry;

    // a number beside an enum, as a turn by eulers in a space sits beside a turn about an axis by an angle
    public static string Turn(string what, Mood mood) => "mood " + mood;

    /// <summary>
    /// The product is taken before the text is joined: angle 1.5 with times 2 gives "angle 3".
    /// </summary>
    public static string Turn(string what, float angle, int times = 1) => "angle " + angle * times;

    public int Add(int a, int b, int c) => Total += a + b + c;

    public string Describe(int x) => "int";

    public string Describe(double x) => "double";

    public string Describe(string s) => "string";

    public string Describe(Calculator c) => "calculator";

    public string Describe(int a, int b) => "int,int";

    public string Describe(LuaBinding.LuaTable t) => "table";

    public string Describe(Func<int, int> f) => "function";

    public bool TryParse(string text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    /// <summary>
    /// Gives the zero-based position, or -1 for an unknown name; the overload with found relies on
    /// that sign.
    /// </summary>
    public int Find(string name) => Array.IndexOf(["a", "b"], name);

    public string Pick(string a, out int n)
    {
        n = 1;
        return "out";
    }

    public string Pick(string a, string? b) => "value";

    public int Find(string name, out bool found)
    {
        var at = Find(name);
        found = at >= 0;
        return at;
    }

    public void Swap(ref int a, ref int b) => (a, b) = (b, a);

    /// <summary>
    /// Changes x and also returns ten times the new value: 4 becomes 5 and the result is 50.
    /// </summary>
    public int Bump(ref int x)
    {
        x++;
        return x * 10;
    }

    public int Sum(params int[] values) => values.Sum();

    public string Greet(string name = "you", int times = 1) => $"hello {name} x{times}";

    public string Join(string separator, params object?[] parts) => string.Join(separator, parts);

    public string Route(string module, string func, params object?[] args) => $"{module}.{func}({args.Length})";

    public string Route(string func, params object?[] args) => $"{func}({args.Length})";

    public object?[] Parts() => ["a", "b"];

    /// <summary>
    /// Sorted by key because a dictionary promises no enumeration order; null gives "none", while
    /// an empty map gives an empty string.
    /// </summary>
    public static string Pairs(Dictionary<string, int>? map) =>
        map == null ? "none" : string.Join(",", map.OrderBy(p => p.Key).Select(p => $"{p.Key}={p.Value}"));

    public static string Names(IReadOnlyDictionary<int, string> map) =>
        string.Join(",", map.OrderBy(p => p.Key).Select(p => $"{p.Key}:{p.Value}"));

    public static Dictionary<string, int> Made() => new() { ["made"] = 1 };

    public int Length(byte[] bytes) => bytes.Length;

    /// <summary>
    /// The array can be longer than the text, since UTF-8 takes two bytes for "é".
    /// </summary>
    public byte[] Bytes(string text) => System.Text.Encoding.UTF8.GetBytes(text);
}
