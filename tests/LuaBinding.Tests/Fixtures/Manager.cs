/*
 * Closes Singleton over itself, so instance creates a Manager on first use.
 */
namespace Fixtures;

public class Manager : Singleton<Manager>
{
    public int Value = 7;
}
