using Engine;
using Xunit;

namespace Client.Tests.resources;

public class LoadSceneAsyncOperationTests : IDisposable
{
    readonly BundleWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>Polls the operation once per frame, as the scripts do, until the condition holds.</summary>
    void Poll(AsyncOperationEx op, Func<bool> until, int maxFrames = 60)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            var done = op.isDone;
            if (until() || done) return;
            world.Run.Step();
        }
        throw new TimeoutException("the operation did not get there in " + maxFrames + " frames");
    }

    // must: a bundled scene opens its bundle first (no progress meanwhile), then holds at 0.9 while activation is
    // not allowed, and replaces the current scene once it is
    [Fact]
    public void ABundledSceneLoadsWithProgressAndHeldActivation()
    {
        world.Build();
        world.Install();
        var op = ResourceManager.LoadSceneAsync("Arena");
        op.allowSceneActivation = false;
        Assert.False(op.allowSceneActivation);
        Assert.Equal(0f, op.progress);
        Assert.False(op.isDone);
        Assert.Equal(0f, op.progress);
        Assert.Null(((LoadSceneAsyncOperation)op).sceneOperation);

        var scene = (LoadSceneAsyncOperation)op;
        Poll(op, () => scene.sceneOperation != null);
        op.allowSceneActivation = false;
        Poll(op, () => op.progress >= 0.9f);
        world.Run.Step(3);
        Assert.False(op.isDone);
        Assert.Equal(0.9f, op.progress);
        Assert.NotEqual("Arena", SceneManager.GetActiveScene().name);

        op.allowSceneActivation = true;
        Poll(op, () => false);
        Assert.True(op.isDone);
        Assert.Equal("Arena", SceneManager.GetActiveScene().name);
        Assert.NotNull(GameObject.Find("ArenaRoot"));
        Assert.Null(op.asset);
    }

    // must: a scene in no bundle starts loading on the first poll; a flag written before that poll is lost
    [Fact]
    public void ASceneInNoBundleStartsOnTheFirstPoll()
    {
        world.Build();
        world.Install();
        world.Run.WriteContent("Scenes/Plain.scene", """{ "objects": [ { "id": 1, "name": "PlainRoot" } ] }""");
        var op = new LoadSceneAsyncOperation("Plain", LoadSceneMode.Single, 0);
        op.allowSceneActivation = false;
        Assert.False(op.isDone);
        Assert.NotNull(op.sceneOperation);
        Assert.True(op.allowSceneActivation);
        Poll(op, () => false);
        Assert.Equal("Plain", SceneManager.GetActiveScene().name);
    }

    // must: the synchronous load opens the scene's bundle itself; the component loads only what needs no opening
    [Fact]
    public void SynchronousLoadsOpenTheBundle()
    {
        world.Build();
        world.Install();
        ResourcesEx.LoadScene("Arena");
        Assert.Equal("Arena", SceneManager.GetActiveScene().name);

        world.Run.WriteContent("Scenes/Next.scene", """{ "objects": [ { "id": 1, "name": "NextRoot" } ] }""");
        var loader = new GameObject("loader").AddComponent<LoadScene>();
        loader.sceneName = "Next";
        world.Run.Step();
        Assert.Equal("Next", SceneManager.GetActiveScene().name);
    }
}
