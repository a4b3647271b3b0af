using Engine.Objects;
using Engine.Testing;
using Xunit;

namespace Engine.Tests.Objects;

public class LifecycleTests : IDisposable
{
    readonly HeadlessRun run = new();

    public LifecycleTests() => Journal.Clear();

    public void Dispose() => run.Dispose();

    // must: on an active object the creation and enable hooks run inside AddComponent; start comes before the first update
    [Fact]
    public void AddComponentRunsAwakeAndOnEnableAtOnceAndStartBeforeTheFirstUpdate()
    {
        var go = new GameObject("a");
        go.AddComponent<Recorder>();
        Assert.Equal(["a.Awake", "a.OnEnable"], Journal.Take());
        run.Step();
        Assert.Equal(["a.Start", "a.Update"], Journal.Take());
        run.Step();
        Assert.Equal(["a.Update"], Journal.Take());
    }

    // must: an inactive object owes its hooks until it is first activated; Awake runs once in its life
    [Fact]
    public void AnInactiveObjectGetsAwakeOnFirstActivationAndDisableOnDeactivation()
    {
        var go = new GameObject("a");
        go.SetActive(false);
        go.AddComponent<Recorder>();
        run.Step();
        Assert.Empty(Journal.Take());

        go.SetActive(true);
        Assert.Equal(["a.Awake", "a.OnEnable"], Journal.Take());
        go.SetActive(false);
        Assert.Equal(["a.OnDisable"], Journal.Take());
        go.SetActive(true);
        Assert.Equal(["a.OnEnable"], Journal.Take());
    }

    // must: a parent's activation reaches every child, parents first; a child that is itself inactive stays quiet
    [Fact]
    public void ActivationPropagatesToChildrenThatAreActiveThemselves()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c");
        var off = new GameObject("off");
        child.transform.SetParent(parent.transform);
        off.transform.SetParent(parent.transform);
        off.SetActive(false);
        parent.SetActive(false);
        parent.AddComponent<Recorder>();
        child.AddComponent<Recorder>();
        off.AddComponent<Recorder>();

        parent.SetActive(true);
        Assert.Equal(["p.Awake", "p.OnEnable", "c.Awake", "c.OnEnable"], Journal.Take());
        Assert.True(child.activeInHierarchy);
        Assert.False(off.activeInHierarchy);

        parent.SetActive(false);
        Assert.Equal(["p.OnDisable", "c.OnDisable"], Journal.Take());
        Assert.True(child.activeSelf);
        Assert.False(child.activeInHierarchy);
    }

    // must: a disabled behaviour is created (Awake) but not enabled; Start waits until it is enabled
    [Fact]
    public void ADisabledBehaviourGetsAwakeButNoEnableStartOrUpdateUntilEnabled()
    {
        var go = new GameObject("a");
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        r.enabled = false;
        go.SetActive(true);
        run.Step(2);
        Assert.Equal(["a.Awake"], Journal.Take());

        r.enabled = true;
        Assert.Equal(["a.OnEnable"], Journal.Take());
        Assert.True(r.isActiveAndEnabled);
        run.Step();
        Assert.Equal(["a.Start", "a.Update"], Journal.Take());
        r.enabled = false;
        run.Step();
        Assert.Equal(["a.OnDisable"], Journal.Take());
    }

    sealed class DisablesItselfInAwake : Recorder
    {
        protected override void Awake()
        {
            base.Awake();
            enabled = false;
        }
    }

    [Fact]
    public void ABehaviourThatDisablesItselfInAwakeIsNeverEnabled()
    {
        new GameObject("a").AddComponent<DisablesItselfInAwake>();
        run.Step();
        Assert.Equal(["a.Awake"], Journal.Take());
    }

    // must: Destroy waits for the end of the frame; then disable and destroy hooks run for the whole tree, parents first
    [Fact]
    public void DestroyIsDeferredToTheEndOfTheFrameAndReachesTheChildren()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        parent.AddComponent<Recorder>();
        child.AddComponent<Recorder>();
        run.Step();
        Journal.Clear();

        Object.Destroy(parent);
        Assert.True(parent != null);
        Assert.Empty(Journal.Entries);

        run.Step();
        Assert.Equal(["p.Update", "c.Update", "p.OnDisable", "c.OnDisable", "p.OnDestroy", "c.OnDestroy"], Journal.Take());
        Assert.True(parent == null);
        Assert.True(child == null);
        Assert.False(parent);
        Assert.False(ReferenceEquals(parent, null));
        Assert.Equal(0, SceneManager.GetActiveScene().rootCount);

        run.Step();
        Assert.Empty(Journal.Entries);
    }

    [Fact]
    public void DestroyImmediateRunsTheHooksAtOnce()
    {
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        Journal.Clear();
        Object.DestroyImmediate(r);
        Assert.Equal(["a.OnDisable", "a.OnDestroy"], Journal.Take());
        Assert.True(r == null);
        Assert.True(go != null);
        Assert.Null(go.GetComponent<Recorder>());
    }

    // must: a delayed destroy counts game time
    [Fact]
    public void DestroyWithADelayWaitsThatManySecondsOfGameTime()
    {
        var go = new GameObject("a");
        Object.Destroy(go, 0.5f);
        var frames = run.StepUntil(() => go == null);
        Assert.Equal(30, frames);
        Assert.InRange(Time.time, 0.49f, 0.51f);
    }

    // must: OnDestroy belongs to components that were created; a never-active object's components get none
    [Fact]
    public void AComponentThatNeverWokeGetsNoDestroyHook()
    {
        var go = new GameObject("a");
        go.SetActive(false);
        go.AddComponent<Recorder>();
        Object.DestroyImmediate(go);
        Assert.Empty(Journal.Entries);
        Assert.True(go == null);
    }

    sealed class Thrower : MonoBehaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom in Update");
    }

    // must: a failing hook is logged and the rest of the loop goes on
    [Fact]
    public void AnExceptionInAHookIsLoggedAndOtherBehavioursStillRun()
    {
        new GameObject("bad").AddComponent<Thrower>();
        new GameObject("good").AddComponent<Recorder>();
        run.Step(2);
        Assert.Equal(2, Journal.Entries.Count(e => e == "good.Update"));
        var errors = run.LogsOf(LogType.Exception).ToArray();
        Assert.Equal(2, errors.Length);
        Assert.Contains("boom in Update", errors[0].Message);
    }

    sealed class Spawner : MonoBehaviour
    {
        public int frames;

        protected override void Update()
        {
            if (frames++ == 0) new GameObject("spawned").AddComponent<Recorder>();
        }
    }

    // must: a component added during the updates starts in the next frame, before its own first update
    [Fact]
    public void AComponentAddedDuringUpdateStartsInTheNextFrame()
    {
        new GameObject("s").AddComponent<Spawner>();
        run.Step();
        Assert.Equal(["spawned.Awake", "spawned.OnEnable"], Journal.Take());
        run.Step();
        Assert.Equal(["spawned.Start", "spawned.Update"], Journal.Take());
    }

    sealed class OnlyLateUpdate : MonoBehaviour
    {
        protected override void LateUpdate()
        {
        }
    }

    // must: the loop calls only the per-frame hooks a type overrides, found once per type
    [Fact]
    public void OnlyOverriddenFrameHooksAreCalled()
    {
        var recorder = BehaviourCallbacks.For(typeof(Recorder));
        Assert.True(recorder.Update);
        Assert.False(recorder.LateUpdate);
        var late = BehaviourCallbacks.For(typeof(OnlyLateUpdate));
        Assert.Equal((false, true, false, false), (late.Update, late.LateUpdate, late.FixedUpdate, late.OnGUI));
        Assert.Same(recorder, BehaviourCallbacks.For(typeof(Recorder)));
    }

    sealed class DestroysOther : MonoBehaviour
    {
        public GameObject? other;

        protected override void Update()
        {
            if (other != null) DestroyImmediate(other);
        }
    }

    // must: a behaviour destroyed in the middle of the update pass is not updated after its death
    [Fact]
    public void ABehaviourDestroyedDuringThePassIsNotUpdatedAfterwards()
    {
        var first = new GameObject("first").AddComponent<DestroysOther>();
        var second = new GameObject("second");
        second.AddComponent<Recorder>();
        first.other = second;
        run.Step();
        Assert.DoesNotContain("second.Update", Journal.Entries);
        Assert.Contains("second.OnDestroy", Journal.Entries);
    }

    [Fact]
    public void DestroyingATransformIsRefusedAndLogged()
    {
        var go = new GameObject("a");
        Object.DestroyImmediate(go.transform);
        Assert.True(go.transform != null);
        Assert.Single(run.LogsOf(LogType.Error));
    }
}
