/*
 * Hides Counter's members without overriding them, so Counter-typed calls get base results.
 */
namespace Fixtures;

public class LoudCounter : Counter
{
    public new string Label => "LOUD";

    public new string Kind() => "derived";
}
