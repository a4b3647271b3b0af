namespace Fixtures;

/// <summary>Longer-lived C# code that keeps what scripts give it: an event, a delegate property and a static field.</summary>
public sealed class Relay
{
    public static Action? Shared;

    public event Action? Fired;

    public Func<int, int>? Handler { get; set; }

    public static int SharedCount => Shared?.GetInvocationList().Length ?? 0;

    public int FiredCount => Fired?.GetInvocationList().Length ?? 0;
}
