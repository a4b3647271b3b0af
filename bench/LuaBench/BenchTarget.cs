namespace LuaBench;

/// <summary>What the scripts call: a static method of one argument and an instance method of three.</summary>
public sealed class BenchTarget
{
    public static double Sink;

    public double Total;

    public static double Static(double x) => Sink += x;

    public double Add3(double a, double b, double c) => Total += a + b + c;
}
