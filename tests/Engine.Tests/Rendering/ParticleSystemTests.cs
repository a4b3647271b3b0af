using Engine.Testing;
using Xunit;

namespace Engine.Tests.Rendering;

public class ParticleSystemTests : IDisposable
{
    // one frame is 1/60 s of game time
    readonly HeadlessRun run = new();

    public void Dispose() => run.Dispose();

    static ParticleSystem Effect(string name, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        return go.AddComponent<ParticleSystem>();
    }

    // must: a system plays on awake; one that does not loop ends when its duration passed at its simulation speed
    [Theory]
    [InlineData(0.5f, 1f, 30)]
    [InlineData(0.5f, 2f, 15)]
    [InlineData(1f, 0.5f, 120)]
    public void ANonLoopingSystemEndsAfterItsDuration(float duration, float speed, int frames)
    {
        var ps = Effect("burst");
        Assert.True(ps.isPlaying);
        ps.Stop();
        var main = ps.main;
        main.duration = duration;
        main.loop = false;
        main.simulationSpeed = speed;
        ps.Play();
        Assert.InRange(run.StepUntil(() => ps.isStopped), frames - 1, frames + 1);
        Assert.False(ps.IsAlive());
    }

    // must: the duration cannot change while playing; stopping, pausing and playing reach the children only when asked
    [Fact]
    public void ControlsReachChildrenWhenAsked()
    {
        var root = Effect("root");
        var child = Effect("child", root.transform);
        var main = root.main;
        main.duration = 9;
        Assert.Equal(5f, root.main.duration);
        Assert.Contains(run.LogsOf(LogType.Error), l => l.Message.Contains("still playing"));

        root.Stop(false);
        Assert.True(root.isStopped && child.isPlaying);
        root.Play();
        run.Step(6);
        root.Pause();
        Assert.True(root.isPaused && child.isPaused);
        var time = child.time;
        run.Step(3);
        Assert.Equal(time, child.time);
        root.Play();
        Assert.True(child.isPlaying);
        Assert.Equal(time, child.time);
        root.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.True(root.isStopped && child.isStopped && !child.isEmitting);
    }

    // must: deactivating stops a system; activating again restarts one that plays on awake
    [Fact]
    public void ActivationRestartsSystemsThatPlayOnAwake()
    {
        var ps = Effect("aura");
        var quiet = Effect("quiet", ps.transform);
        var main = quiet.main;
        quiet.Stop();
        main.playOnAwake = false;
        ps.gameObject.SetActive(false);
        Assert.True(ps.isStopped);
        ps.gameObject.SetActive(true);
        Assert.True(ps.isPlaying);
        Assert.True(quiet.isStopped);
        var copy = Object.Instantiate(ps.gameObject).transform.GetChild(0).GetComponent<ParticleSystem>()!;
        Assert.False(copy.main.playOnAwake);
    }
}
