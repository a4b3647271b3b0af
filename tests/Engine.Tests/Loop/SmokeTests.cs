/*
 * Checks the loop in its simplest form: three steps of a headless run give one behaviour three
 * updates and a frame count of three.
 */
using Engine.Testing;
using Xunit;

namespace Engine.Tests.Loop;

public class PlayerTests
{
    sealed class Counter : MonoBehaviour
    {
        public int updates;
        protected override void Update() => updates++;
    }

    [Fact]
    public void FramesRunUpdatesOfLiveBehaviours()
    {
        using var run = new HeadlessRun();
        var c = new GameObject("a").AddComponent<Counter>();
        run.Step(3);
        Assert.Equal(3, c.updates);
        Assert.Equal(3, Time.frameCount);
    }
}
