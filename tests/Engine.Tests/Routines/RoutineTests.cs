/*
 * Runs coroutines in a headless engine, frame by frame, and checks where each one resumes, ends or
 * is stopped. A test starts routines on the shared host, advances frames with run.Step or
 * run.StepUntil, then compares the Journal entries or captured locals that the routines left
 * behind. The Journal is static, so the constructor empties it; xUnit builds a new instance per
 * test case, which gives each case its own run and host. Steps and Wait supply the common
 * routines, and local iterators cover the other shapes.
 */
using System.Collections;
using Engine.Testing;
using Xunit;

namespace Engine.Tests.Routines;

public class RoutineTests : IDisposable
{
    /// <summary>
    /// Length of one frame in seconds, so a one-second wait takes ten frames. It is separate from
    /// Time.fixedDeltaTime, which stays at 0.02.
    /// </summary>
    readonly HeadlessRun run = new(fixedDeltaTime: 0.1f);
    readonly Host host;

    public RoutineTests()
    {
        Journal.Clear();
        // The field initializer of run has already executed here, so the engine exists before the
        // first object is made.
        host = new GameObject("host").AddComponent<Host>();
    }

    public void Dispose() => run.Dispose();

    /// <summary>
    /// Adds nothing of its own; it is a concrete component on which StartCoroutine can be called.
    /// </summary>
    sealed class Host : MonoBehaviour
    {
    }

    /// <summary>
    /// Writes an entry before each yield and one after the last, stamped with the frame. With a
    /// null wait the end comes count frames after the start: count 2 from frame 0 gives step0@0,
    /// step1@1, end@2. The same wait object is yielded on every pass.
    /// </summary>
    static IEnumerator Steps(object? wait, int count = 2)
    {
        for (int i = 0; i < count; i++)
        {
            Journal.Write($"step{i}@{Time.frameCount}");
            yield return wait;
        }
        Journal.Write($"end@{Time.frameCount}");
    }

    // must: the first step runs inside StartCoroutine; yield null resumes once per frame
    [Fact]
    public void TheFirstStepRunsAtOnceAndYieldNullWaitsOneFrame()
    {
        host.StartCoroutine(Steps(null));
        // Take also empties the journal, so the next Take sees just the entries of the three
        // frames in between.
        Assert.Equal(["step0@0"], Journal.Take());
        run.Step(3);
        Assert.Equal(["step1@1", "end@2"], Journal.Take());
    }

    // must: each kind of wait resumes when it should; seconds are game seconds (time scale 0.5 doubles the frames)
    [Theory]
    [InlineData("seconds", 1f, 10)]
    [InlineData("seconds", 0.5f, 20)]
    [InlineData("realtime", 0.5f, 10)]
    [InlineData("until", 1f, 4)]
    [InlineData("while", 1f, 4)]
    public void TimedAndConditionalWaitsResumeOnTheRightFrame(string kind, float timeScale, int expectedFrame)
    {
        // At scale 0.5 a 0.1 s frame advances game time by 0.05 s, so one game second needs 20
        // frames while one real second still needs 10.
        Time.timeScale = timeScale;
        // Zero means "not resumed yet". The routine starts in frame 0 and each wait here lasts
        // longer, so a resume stores a positive number.
        var frame = 0;
        object wait = kind switch
        {
            "seconds" => new WaitForSeconds(1),
            "realtime" => new WaitForSecondsRealtime(1),
            "until" => new WaitUntil(() => Time.frameCount >= 4),
            _ => new WaitWhile(() => Time.frameCount < 4),
        };
        host.StartCoroutine(Wait(wait, () => frame = Time.frameCount));
        run.StepUntil(() => frame > 0, 50);
        Assert.Equal(expectedFrame, frame);
    }

    // must: one realtime wait can be yielded again, and each time it counts from its yield
    [Fact]
    public void ARealtimeWaitCanBeYieldedAgain()
    {
        // Three frames of 0.1 s per wait give frames 3 and 6. Were the deadline kept from the
        // first yield, the second wait would already be over and end before frame 6.
        var wait = new WaitForSecondsRealtime(0.3f);
        var frames = new List<int>();

        IEnumerator Twice()
        {
            yield return wait;
            frames.Add(Time.frameCount);
            yield return wait;
            frames.Add(Time.frameCount);
        }

        host.StartCoroutine(Twice());
        run.StepUntil(() => frames.Count == 2, 20);
        Assert.Equal([3, 6], frames);
    }

    /// <summary>
    /// The condition throws on its second evaluation. Three frames leave room for a third, so a
    /// count that stays at 2 shows the routine is no longer polled; the empty journal shows it did
    /// not resume past the yield, and the exception is logged once.
    /// </summary>
    [Fact]
    public void AFailingConditionEndsTheRoutineThatWaitsOnIt()
    {
        var calls = 0;
        host.StartCoroutine(Wait(new WaitUntil(() => ++calls == 2 ? throw new InvalidOperationException("bad condition") : false),
            () => Journal.Write("resumed")));
        run.Step(3);
        Assert.Equal(2, calls);
        Assert.Empty(Journal.Entries);
        Assert.Contains("bad condition", Assert.Single(run.LogsOf(LogType.Exception)).Message);
    }

    /// <summary>
    /// Yields once, then runs the callback in the same resume, so whatever the callback records is
    /// the moment the wait ended.
    /// </summary>
    static IEnumerator Wait(object wait, Action after)
    {
        yield return wait;
        after();
    }

    sealed class Order : MonoBehaviour
    {
        protected override void FixedUpdate() => Journal.Write("FixedUpdate");
        protected override void Update() => Journal.Write("Update");
        protected override void LateUpdate() => Journal.Write("LateUpdate");
        protected override void OnGUI() => Journal.Write("OnGUI");
    }

    // must: end-of-frame waits resume after the GUI pass of the same frame; fixed-update waits after FixedUpdate
    [Fact]
    public void EndOfFrameAndFixedUpdateWaitsResumeInTheirPlaceInTheFrame()
    {
        new GameObject("order").AddComponent<Order>();
        // One frame passes with the component in place and its entries are dropped, so the
        // comparison below covers a single whole frame that begins with both waits pending.
        run.Step();
        Journal.Clear();
        host.StartCoroutine(Wait(new WaitForEndOfFrame(), () => Journal.Write("EndOfFrame")));
        host.StartCoroutine(Wait(new WaitForFixedUpdate(), () => Journal.Write("AfterFixed")));
        run.Step();
        var fixedDelta = Time.fixedDeltaTime;
        Assert.Equal(0.02f, fixedDelta);
        // 0.1 s frames run five fixed steps of 0.02 s
        var entries = Journal.Take();
        // AfterFixed stands behind the first of the five FixedUpdate calls, not the last: the wait
        // ends with the next fixed step, not with the frame's whole batch.
        Assert.Equal(["FixedUpdate", "AfterFixed", "FixedUpdate", "FixedUpdate", "FixedUpdate", "FixedUpdate", "Update", "LateUpdate", "OnGUI", "EndOfFrame"], entries);
    }

    // must: yielding an enumerator runs it as a nested routine, and the outer one goes on the moment it ends
    [Fact]
    public void YieldingAnEnumeratorOrACoroutineWaitsForIt()
    {
        // The nested Steps starts in frame 0, ends in frame 2, and the outer routine continues in
        // that same frame. The coroutine it then starts waits 0.1 s, one frame, so both finish in
        // frame 3.
        IEnumerator Outer()
        {
            Journal.Write($"outer@{Time.frameCount}");
            yield return Steps(null, 2);
            Journal.Write($"outer-after-nested@{Time.frameCount}");
            yield return host.StartCoroutine(Steps(new WaitForSeconds(0.1f), 1));
            Journal.Write($"outer-done@{Time.frameCount}");
        }

        host.StartCoroutine(Outer());
        run.Step(5);
        Assert.Equal(["outer@0", "step0@0", "step1@1", "end@2", "outer-after-nested@2", "step0@2", "end@3", "outer-done@3"],
            Journal.Take());
    }

    // must: a routine that throws ends and is logged; the host's other routines and the routine waiting on it go on
    [Fact]
    public void AnExceptionEndsThatRoutineOnly()
    {
        IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("routine failed");
        }

        IEnumerator Waiting(Coroutine other)
        {
            yield return other;
            Journal.Write("waiter resumed");
        }

        // Started first because Waiting needs its handle. The null-forgiving mark is there since
        // StartCoroutine can return null, as it does for an inactive host.
        var failing = host.StartCoroutine(Failing())!;
        host.StartCoroutine(Waiting(failing));
        host.StartCoroutine(Steps(null, 3));
        run.Step(4);
        Assert.Contains("waiter resumed", Journal.Entries);
        Assert.Contains("end@3", Journal.Entries);
        var logged = Assert.Single(run.LogsOf(LogType.Exception));
        Assert.Contains("routine failed", logged.Message);
    }

    // must: deactivating the object or destroying the component stops its routines; disabling the component does not
    [Theory]
    [InlineData("deactivate", false)]
    [InlineData("destroy", false)]
    [InlineData("disable", true)]
    public void RoutinesDieWithTheirHost(string how, bool keepsRunning)
    {
        // Undisturbed, this writes step3@3 and end@5. The host changes after frame 1 and six more
        // frames run to frame 7, so a surviving routine has time to write both, and the exact
        // frame numbers show that disabling does not delay it.
        host.StartCoroutine(Steps(null, 5));
        run.Step();
        switch (how)
        {
            case "deactivate": host.gameObject.SetActive(false); break;
            case "destroy": Object.Destroy(host); break;
            default: host.enabled = false; break;
        }
        run.Step(6);
        Assert.Equal(keepsRunning, Journal.Entries.Contains("end@5"));
        Assert.Equal(keepsRunning, Journal.Entries.Contains("step3@3"));
    }

    // must: a routine stopped while it waits on a nested one takes the nested one along
    [Fact]
    public void StoppingARoutineStopsTheNestedRoutineItWaitsOn()
    {
        IEnumerator Outer()
        {
            yield return Steps(null, 5);
            Journal.Write("outer resumed");
        }

        // Kept in a local because StopCoroutine is given the same enumerator instance that was
        // started.
        var outer = Outer();
        host.StartCoroutine(outer);
        run.Step();
        host.StopCoroutine(outer);
        run.Step(6);
        Assert.Equal(["step0@0", "step1@1"], Journal.Take());
    }

    /// <summary>
    /// Stops one routine by its Coroutine handle and one by its enumerator, leaving the third to
    /// write the single entry of the next frame. StopAllCoroutines then ends that one too, and
    /// three more frames stay silent.
    /// </summary>
    [Fact]
    public void StopCoroutineAndStopAllEndRoutinesWithoutAnotherStep()
    {
        var a = host.StartCoroutine(Steps(null, 5));
        var bRoutine = Steps(null, 5);
        host.StartCoroutine(bRoutine);
        host.StartCoroutine(Steps(null, 5));
        // Drops the three step0 entries that were written while the routines were being started.
        Journal.Clear();
        host.StopCoroutine(a);
        host.StopCoroutine(bRoutine);
        run.Step();
        Assert.Single(Journal.Take());
        host.StopAllCoroutines();
        run.Step(3);
        Assert.Empty(Journal.Entries);
    }

    /// <summary>
    /// Refusal means a null result, one error in the log and no first step, which would otherwise
    /// run inside StartCoroutine and leave an entry.
    /// </summary>
    [Fact]
    public void StartingARoutineOnAnInactiveObjectIsRefusedAndLogged()
    {
        host.gameObject.SetActive(false);
        Assert.Null(host.StartCoroutine(Steps(null)));
        Assert.Empty(Journal.Entries);
        Assert.Contains("inactive", Assert.Single(run.LogsOf(LogType.Error)).Message);
    }

    // must: a yielded operation resumes the routine once it is done
    [Fact]
    public void YieldingAnAsyncOperationWaitsUntilItIsDone()
    {
        run.WriteContent("Resources/data.txt", "hello");
        var request = Resources.LoadAsync<TextAsset>("data");
        string? text = null;
        host.StartCoroutine(Wait(request, () => text = ((TextAsset)request.asset!).text));
        // No frame has run since the request, so it must still be pending; otherwise the routine
        // would have nothing to wait for.
        Assert.False(request.isDone);
        run.StepUntil(() => text != null, 5);
        Assert.Equal("hello", text);
    }
}
