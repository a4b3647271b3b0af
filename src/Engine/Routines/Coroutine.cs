using System.Collections;

namespace Engine;

/// <summary>
/// A frame-stepped routine started by a behaviour. Yield it from another routine to wait until it ends.
/// </summary>
public sealed class Coroutine : YieldInstruction
{
    internal Coroutine(MonoBehaviour? host, IEnumerator routine)
    {
        Host = host;
        Routine = routine;
    }

    internal MonoBehaviour? Host { get; }
    internal IEnumerator Routine { get; }

    internal Routines.WaitKind Kind;
    internal object? WaitingOn;
    internal double ResumeAt;
    internal int YieldFrame;

    /// <summary>Ended: ran to its end, failed, or was stopped.</summary>
    internal bool Done;

    /// <summary>The routine made from an enumerator this one yielded; it is stopped with this one.</summary>
    internal Coroutine? Nested;

    /// <summary>Routines waiting for this one to end.</summary>
    internal List<Coroutine>? Waiters;
}
