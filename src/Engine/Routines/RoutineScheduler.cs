using System.Collections;

namespace Engine.Routines;

/// <summary>
/// Steps the frame-stepped routines and advances the asynchronous operations of one runtime. A routine's first step
/// runs inside the call that starts it; after that it is resumed by the pass that matches what it yielded.
/// </summary>
sealed class RoutineScheduler
{
    readonly Loop.TimeState time;
    List<Coroutine> polled = new();
    List<Coroutine> polledNext = new();
    List<Coroutine> endOfFrame = new();
    List<Coroutine> fixedStep = new();
    readonly List<AsyncOperation> operations = new();

    public RoutineScheduler(Loop.TimeState time)
    {
        this.time = time;
    }

    public Coroutine Start(MonoBehaviour? host, IEnumerator routine)
    {
        var c = new Coroutine(host, routine);
        host?.AddRoutine(c);
        Step(c);
        return c;
    }

    void Step(Coroutine c)
    {
        if (c.Done) return;
        bool more;
        try
        {
            more = c.Routine.MoveNext();
        }
        catch (Exception e)
        {
            // the broad catch at the edge of game code: the failure ends this routine only
            Debug.LogException(e);
            Finish(c);
            return;
        }
        if (c.Done) return;
        if (!more)
        {
            Finish(c);
            return;
        }
        Park(c, c.Routine.Current);
    }

    void Park(Coroutine c, object? yielded)
    {
        c.YieldFrame = time.FrameCount;
        c.WaitingOn = yielded;
        switch (yielded)
        {
            case null:
                Wait(c, WaitKind.NextFrame, polled);
                break;
            case WaitForSeconds w:
                c.ResumeAt = time.Time + w.Seconds;
                Wait(c, WaitKind.Seconds, polled);
                break;
            case WaitForEndOfFrame:
                Wait(c, WaitKind.EndOfFrame, endOfFrame);
                break;
            case WaitForFixedUpdate:
                Wait(c, WaitKind.FixedUpdate, fixedStep);
                break;
            case CustomYieldInstruction condition:
                // polled once as it is yielded, as a nested enumerator would be, so timed waits start now;
                // the routine still goes on no earlier than the next frame
                if (!TryPoll(c, condition, out _)) return;
                Wait(c, WaitKind.Condition, polled);
                break;
            case AsyncOperation:
                Wait(c, WaitKind.Operation, polled);
                break;
            case Coroutine other:
                if (other.Done)
                {
                    Wait(c, WaitKind.NextFrame, polled);
                    break;
                }
                c.Kind = WaitKind.Routine;
                (other.Waiters ??= new()).Add(c);
                break;
            case IEnumerator nested:
                c.Kind = WaitKind.Routine;
                var child = new Coroutine(c.Host, nested);
                c.Nested = child;
                c.WaitingOn = child;
                child.Waiters = [c];
                c.Host?.AddRoutine(child);
                Step(child);
                break;
            default:
                // any other value waits one frame, as game code expects of a yielded number
                Wait(c, WaitKind.NextFrame, polled);
                break;
        }
    }

    static void Wait(Coroutine c, WaitKind kind, List<Coroutine> list)
    {
        c.Kind = kind;
        list.Add(c);
    }

    // whoever waited for a finished routine goes on at once
    void Finish(Coroutine c) => End(c, resumeWaitersNow: true);

    /// <summary>Ends the routine without another step; those waiting for it go on in the next frame.</summary>
    public void Stop(Coroutine c) => End(c, resumeWaitersNow: false);

    void End(Coroutine c, bool resumeWaitersNow)
    {
        if (c.Done) return;
        c.Done = true;
        c.Host?.RemoveRoutine(c);
        if (c.Nested is { Done: false } nested) Stop(nested);
        var waiters = c.Waiters;
        c.Waiters = null;
        if (waiters == null) return;
        foreach (var w in waiters)
        {
            if (w.Done || !ReferenceEquals(w.WaitingOn, c)) continue;
            if (ReferenceEquals(w.Nested, c)) w.Nested = null;
            if (resumeWaitersNow)
            {
                Step(w);
            }
            else
            {
                Wait(w, WaitKind.NextFrame, polled);
                w.YieldFrame = time.FrameCount;
            }
        }
    }

    public void Track(AsyncOperation op)
    {
        op.StartFrame = time.FrameCount;
        operations.Add(op);
    }

    /// <summary>After the updates: advances the operations, then resumes the routines whose wait is over.</summary>
    public void RunFramePass()
    {
        StepOperations();
        var current = polled;
        polled = polledNext;
        foreach (var c in current)
        {
            if (c.Done) continue;
            if (!IsReady(c))
            {
                if (!c.Done) polled.Add(c);
                continue;
            }
            Step(c);
        }
        current.Clear();
        polledNext = current;
    }

    void StepOperations()
    {
        if (operations.Count == 0) return;
        // larger priorities first; the sort is stable so equal ones keep their order
        var ordered = operations.ToArray();
        if (ordered.Length > 1)
            ordered = ordered.OrderByDescending(o => o.priority).ToArray();
        foreach (var op in ordered)
        {
            if (op.isDone || op.StartFrame >= time.FrameCount) continue;
            try
            {
                op.Step();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
                op.Complete();
            }
        }
        operations.RemoveAll(o => o.isDone);
    }

    bool IsReady(Coroutine c)
    {
        if (c.YieldFrame >= time.FrameCount) return false;
        switch (c.Kind)
        {
            case WaitKind.NextFrame:
                return true;
            case WaitKind.Seconds:
                return time.Time + Loop.TimeState.Tolerance >= c.ResumeAt;
            case WaitKind.Operation:
                return ((AsyncOperation)c.WaitingOn!).isDone;
            case WaitKind.Condition:
                var condition = (CustomYieldInstruction)c.WaitingOn!;
                return TryPoll(c, condition, out var keepWaiting) && !keepWaiting;
            default:
                return false;
        }
    }

    /// <summary>Reads keepWaiting; false when it threw, which ends the waiting routine (logged).</summary>
    bool TryPoll(Coroutine c, CustomYieldInstruction condition, out bool keepWaiting)
    {
        try
        {
            keepWaiting = condition.keepWaiting;
            return true;
        }
        catch (Exception e)
        {
            // a failing condition belongs to the routine that waits on it
            Debug.LogException(e);
            keepWaiting = false;
            Finish(c);
            return false;
        }
    }

    /// <summary>At the end of the frame: resumes the routines that yielded WaitForEndOfFrame before now.</summary>
    public void RunEndOfFrame() => Resume(ref endOfFrame);

    /// <summary>After each fixed step's FixedUpdate calls.</summary>
    public void RunFixedStep() => Resume(ref fixedStep);

    void Resume(ref List<Coroutine> list)
    {
        if (list.Count == 0) return;
        var current = list;
        list = new List<Coroutine>();
        foreach (var c in current) Step(c);
    }

    /// <summary>At shutdown: every routine ends without another step.</summary>
    public void StopAll()
    {
        foreach (var c in polled.ToArray()) Stop(c);
        foreach (var c in endOfFrame.ToArray()) Stop(c);
        foreach (var c in fixedStep.ToArray()) Stop(c);
        polled.Clear();
        endOfFrame.Clear();
        fixedStep.Clear();
        operations.Clear();
    }
}
