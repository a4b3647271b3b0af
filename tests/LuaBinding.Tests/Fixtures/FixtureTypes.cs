namespace Fixtures;

public static class FixtureTypes
{
    public static readonly Type[] All =
    [
        typeof(Calculator), typeof(Mood), typeof(Point), typeof(Outer), typeof(Outer.Inner), typeof(Manager),
        typeof(Events), typeof(Events.TryGet), typeof(GlobalThing), typeof(Counter), typeof(LoudCounter),
        typeof(CounterExtensions), typeof(Relay),
        // an open generic type is skipped: nothing in it can be called
        typeof(Singleton<>),
    ];
}
