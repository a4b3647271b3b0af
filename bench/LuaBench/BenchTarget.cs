namespace LuaBench;

/// <summary>What the scripts call: a static method of one argument, one of none, and an instance method of three.</summary>
public sealed class BenchTarget
{
    public static double Sink;

    public double Total;

    public static double Static(double x) => Sink += x;

    /// <summary>No arguments and no result: what a call into C# costs before any conversion.</summary>
    public static void Nothing()
    {
    }

    public double Add3(double a, double b, double c) => Total += a + b + c;
}
