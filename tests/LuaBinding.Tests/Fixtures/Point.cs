namespace Fixtures;

/// <summary>A mutable struct: a method or setter called from Lua must change the value the script holds.</summary>
public struct Point(float x, float y)
{
    public float X = x;
    public float Y = y;

    public void Scale(float factor)
    {
        X *= factor;
        Y *= factor;
    }

    public static Point operator +(Point a, Point b) => new(a.X + b.X, a.Y + b.Y);

    public static Point operator *(Point a, float f) => new(a.X * f, a.Y * f);

    public override readonly string ToString() => $"({X}, {Y})";
}
