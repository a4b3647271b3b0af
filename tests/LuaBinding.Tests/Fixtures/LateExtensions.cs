namespace Fixtures;

/// <summary>Extensions registered only after scripts have used the objects they extend.</summary>
public static class LateExtensions
{
    public static string Late(this Counter c) => "late " + c.Count;

    public static string Kind(this Counter c, int times) => string.Concat(Enumerable.Repeat(c.Kind(), times));
}
