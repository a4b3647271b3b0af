/*
 * Nests a class with a static method, reached through its outer type.
 */
namespace Fixtures;

public class Outer
{
    public class Inner
    {
        public static string Hello() => "inner";
    }
}
