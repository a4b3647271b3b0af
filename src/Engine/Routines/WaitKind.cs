namespace Engine.Routines;

/// <summary>What a parked routine waits for.</summary>
enum WaitKind
{
    NextFrame,
    Seconds,
    Condition,
    Operation,
    EndOfFrame,
    FixedUpdate,
    Routine,
}
