/*
 * Pins down the order and the clocks of the frame loop by stepping a headless engine one frame at
 * a time. Small behaviours write a word to the shared Journal from their hooks, and a test
 * compares those words with the sequence it expects. The Journal is static, so the constructor
 * empties it before each test, and Take empties it again so that the next assertion sees new
 * entries only. Other tests read the Time clocks, or end the run through Quit, a frame limit or a
 * window close and check what still happens.
 */
using System.Collections;
using Engine.Testing;
using Engine.Threading;
using Xunit;

namespace Engine.Tests.Loop;

public class FrameLoopTests : IDisposable
{
    /// <summary>
    /// Sets the length of a frame, not of a physics step: each Step moves the clock by exactly 0.02
    /// s, however long it really takes.
    /// </summary>
    readonly HeadlessRun run = new(fixedDeltaTime: 0.02f);

    public FrameLoopTests() => Journal.Clear();

    public void Dispose() => run.Dispose();

    sealed class Everything : MonoBehaviour
    {
        protected override void Start()
        {
            Journal.Write("Start");
            StartCoroutine(Frames());
        }

        /// <summary>
        /// Runs up to the first yield inside Start and writes nothing there, so frame 1 shows no
        /// "routine". Frame 2 writes "routine" after Update, then "endOfFrame" if the object still
        /// lives.
        /// </summary>
        IEnumerator Frames()
        {
            while (true)
            {
                yield return null;
                Journal.Write("routine");
                yield return new WaitForEndOfFrame();
                Journal.Write("endOfFrame");
            }
        }

        protected override void FixedUpdate() => Journal.Write("FixedUpdate");
        protected override void Update() => Journal.Write("Update");
        protected override void LateUpdate() => Journal.Write("LateUpdate");
        protected override void OnGUI() => Journal.Write("OnGUI");
        protected override void OnDestroy() => Journal.Write("OnDestroy");
    }

    // must: one frame runs input, the main-thread queue, fixed steps, Start, Update, routines, LateUpdate, GUI, end of frame
    [Fact]
    public void AFrameRunsItsPartsInOrder()
    {
        var go = new GameObject("all");
        go.AddComponent<Everything>();
        run.Step();
        // In an object's first frame Start comes even before FixedUpdate.
        Assert.Equal(["Start", "FixedUpdate", "Update", "LateUpdate", "OnGUI"], Journal.Take());

        Dispatcher.QueueOnMainThread(() => Journal.Write("queued"));
        // Destroy only marks the object, so it still gets a whole second frame. It dies after
        // OnGUI and takes its routine along, which is why "endOfFrame" is missing below.
        Object.Destroy(go);
        run.Step();
        Assert.Equal(["queued", "FixedUpdate", "Update", "routine", "LateUpdate", "OnGUI", "OnDestroy"], Journal.Take());
    }

    [Fact]
    public void EndOfFrameWaitsResumeAfterTheDeferredDestructions()
    {
        new GameObject("all").AddComponent<Everything>();
        var doomed = new GameObject("doomed");
        // After two frames the routine has been round its loop once, so the third frame writes
        // both "routine" and "endOfFrame".
        run.Step(2);
        Journal.Clear();
        Object.Destroy(doomed);
        var seenDead = false;
        run.Runtime.Routines.Start(null, After());
        run.Step();
        Assert.True(seenDead);
        Assert.Equal("endOfFrame", Journal.Entries[^1]);

        IEnumerator After()
        {
            yield return new WaitForEndOfFrame();
            // A destroyed object compares equal to null although the variable still holds a
            // reference, so this is true only if the destruction ran before the wait resumed.
            seenDead = doomed == null;
        }
    }

    sealed class Timing : MonoBehaviour
    {
        public readonly List<float> fixedDeltas = new();
        public int fixedSteps;

        protected override void FixedUpdate()
        {
            fixedSteps++;
            // Inside a fixed step Time.deltaTime reads as the fixed step, here 0.01, and not as
            // the 0.02 of the frame.
            fixedDeltas.Add(Time.deltaTime);
        }
    }

    // must: with a fixed frame delta the clocks advance exactly; fixed steps fill the game time in 0.02 s steps
    [Fact]
    public void ClocksAdvanceByTheFixedDeltaAndFixedStepsKeepUp()
    {
        var timing = new GameObject("t").AddComponent<Timing>();
        // Half a frame's length gives two fixed steps a frame: 10 frames make 20 steps and 0.2 s.
        Time.fixedDeltaTime = 0.01f;
        run.Step(10);
        Assert.Equal(10, Time.frameCount);
        Assert.Equal(0.02f, Time.deltaTime);
        Assert.Equal(0.2f, Time.time, 4);
        Assert.Equal(0.2f, Time.realtimeSinceStartup, 4);
        Assert.Equal(20, timing.fixedSteps);
        Assert.All(timing.fixedDeltas, d => Assert.Equal(0.01f, d));

        // Stopped game time holds at 0.2 and owes no fixed steps, while unscaled time goes on by 5
        // * 0.02 to 0.3.
        Time.timeScale = 0;
        run.Step(5);
        Assert.Equal(0f, Time.deltaTime);
        Assert.Equal(0.2f, Time.time, 4);
        Assert.Equal(0.3f, Time.unscaledTime, 4);
        Assert.Equal(20, timing.fixedSteps);
    }

    [Fact]
    public void TimeSinceLevelLoadStartsAgainWithEachSceneLoad()
    {
        run.WriteContent("Scenes/Empty.scene", """{ "objects": [] }""");
        run.Step(5);
        SceneManager.LoadScene("Empty");
        run.Step(2);
        // Only the two frames after the load count, 2 * 0.02; the 0.1 s before it are dropped.
        Assert.Equal(0.04f, Time.timeSinceLevelLoad, 4);
    }

    sealed class QuitWatcher : MonoBehaviour
    {
        protected override void OnApplicationQuit() => Journal.Write("OnApplicationQuit");
        protected override void OnDisable() => Journal.Write("OnDisable");
        protected override void OnDestroy() => Journal.Write("OnDestroy");
    }

    // must: Quit ends the run after the frame: quit hooks, the quitting event, then every object is destroyed
    [Fact]
    public void QuitRunsTheQuitSequenceAfterTheCurrentFrame()
    {
        new GameObject("q").AddComponent<QuitWatcher>();
        var kept = new GameObject("kept");
        kept.AddComponent<QuitWatcher>();
        // Surviving scene loads does not spare an object from the quit: it is destroyed like the
        // other one.
        Object.DontDestroyOnLoad(kept);
        Application.quitting += () => Journal.Write("quitting");
        Application.Quit();
        // Quit only asks for the end. The next Step carries it out and returns false, as does
        // every later one.
        Assert.False(run.Player.Step());
        Assert.False(run.Player.IsRunning);
        // Both objects hear the quit before the event is raised; then each is disabled and
        // destroyed before the next one's turn.
        Assert.Equal(["OnApplicationQuit", "OnApplicationQuit", "quitting", "OnDisable", "OnDestroy", "OnDisable", "OnDestroy"], Journal.Take());
        Assert.True(kept == null);
        Assert.False(run.Player.Step());
    }

    sealed class FocusWatcher : MonoBehaviour
    {
        protected override void OnApplicationFocus(bool hasFocus) => Journal.Write("focus " + hasFocus);
    }

    // must: live behaviours hear when the application loses and regains focus, once per change
    [Fact]
    public void FocusChangesReachLiveBehaviours()
    {
        new GameObject("f").AddComponent<FocusWatcher>();
        var off = new GameObject("off");
        off.AddComponent<FocusWatcher>();
        off.SetActive(false);
        run.Runtime.AppState.IsFocused = false;
        // Two frames without focus still give one message, and the inactive object gives none.
        run.Step(2);
        run.Runtime.AppState.IsFocused = true;
        run.Step();
        Assert.Equal(["focus False", "focus True"], Journal.Take());
    }

    [Fact]
    public void RunStopsAfterTheFrameLimitWithTheQuitSequence()
    {
        new GameObject("q").AddComponent<QuitWatcher>();
        run.Player.Run(maxFrames: 7);
        Assert.Equal(7, Time.frameCount);
        // QuitWatcher writes nothing during ordinary frames, so the first entry must come from the
        // quit sequence.
        Assert.Equal("OnApplicationQuit", Journal.Entries[0]);
        Assert.False(run.Player.IsRunning);
    }

    [Fact]
    public void ClosingTheWindowStopsThePlayer()
    {
        run.Backend.CloseRequested = true;
        run.Step(3);
        // The first step still counts as a frame; the other two find the player stopped and add
        // nothing.
        Assert.Equal(1, Time.frameCount);
        Assert.False(run.Player.IsRunning);
    }

    // must: StepUntil fails clearly when the condition never holds
    [Fact]
    public void StepUntilGivesUpAfterMaxFrames()
    {
        // The result is the number of frames stepped. The failed wait below adds its 5 to these 3,
        // hence 8 at the end.
        Assert.Equal(3, run.StepUntil(() => Time.frameCount == 3, 10));
        var e = Assert.Throws<TimeoutException>(() => run.StepUntil(() => false, 5));
        Assert.Contains("5 frames", e.Message);
        Assert.Equal(8, Time.frameCount);
    }
}
