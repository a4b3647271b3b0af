using Engine;
using Xunit;

namespace Client.Tests.resources;

public class ResourceManagerTests : IDisposable
{
    readonly BundleWorld world = new(withDefaultSource: false);

    public void Dispose() => world.Dispose();

    static ResourceManager.LoadQueue Queue => ResourceManager.Queue;

    void BuiltIn(string path, string text = "x") => world.Run.WriteContent("Resources/" + path + ".txt", text);

    /// <summary>Starts loads of built-in texts until every slot is taken.</summary>
    List<string> FillSlots(List<string> answers)
    {
        var paths = Enumerable.Range(0, ResourceManager.maxAsyncLoad).Select(i => "fill/" + i).ToList();
        foreach (var p in paths)
        {
            BuiltIn(p);
            ResourceManager.LoadAssetAsync(p, (_, path) => answers.Add(path));
        }
        Assert.Equal(ResourceManager.maxAsyncLoad, Queue.running);
        return paths;
    }

    static string[] RunningPaths() => Queue.runTasks.Select(t => t.path).ToArray();

    // must: requests for one path share one load; every distinct callback gets the same object once, in order
    [Fact]
    public void RequestsForOnePathAreMerged()
    {
        BuiltIn("lang/English", "table");
        var got = new List<(int who, object? asset)>();
        Action<object?, string> twice = (a, _) => got.Add((2, a));
        ResourceManager.LoadAssetAsync("lang/English", (a, _) => got.Add((1, a)));
        ResourceManager.LoadAssetAsync("lang/English", 5, twice);
        ResourceManager.LoadAssetAsync("lang/English", twice);
        ResourceManager.LoadAssetAsync("lang/English", (a, _) => got.Add((3, a)));
        Assert.Single(Queue.runTasks);
        world.PumpUntil(() => got.Count == 3);
        Assert.Equal([1, 2, 3], got.Select(g => g.who));
        Assert.All(got, g => Assert.Same(got[0].asset, g.asset));
        Assert.Equal("table", ((TextAsset)got[0].asset!).text);

        // a living result is answered before the call returns, with no task
        object? again = null;
        ResourceManager.LoadAssetAsync("lang/English", (a, _) => again = a);
        Assert.Same(got[0].asset, again);
        Assert.Empty(Queue.pathTaskMap);
        Assert.Same(again, ResourceManager.GetLoadedAsset("lang/English"));
    }

    // must: with every slot taken, waiting loads start highest priority first, the latest of equal priority first,
    // and extreme priorities keep their order
    [Theory]
    [InlineData(new[] { 5, 10000, 10000 }, new[] { 2, 1, 0 })]
    [InlineData(new[] { int.MinValue, int.MaxValue, 0, -1 }, new[] { 1, 2, 3, 0 })]
    public void WaitingLoadsStartByPriority(int[] priorities, int[] expectedOrder)
    {
        var answers = new List<string>();
        FillSlots(answers);
        for (int i = 0; i < priorities.Length; i++)
        {
            BuiltIn("wait/" + i);
            ResourceManager.LoadAssetAsync("wait/" + i, priorities[i], (_, path) => answers.Add(path));
        }
        Assert.Equal(ResourceManager.maxAsyncLoad, Queue.runTasks.Count);
        world.PumpUntil(() => answers.Count >= ResourceManager.maxAsyncLoad);
        Assert.Equal(expectedOrder.Select(i => "wait/" + i), RunningPaths());
        world.PumpUntil(() => answers.Count == ResourceManager.maxAsyncLoad + priorities.Length);
        Assert.Equal(0, Queue.running);
    }

    // must: cancelling the last callback of a waiting task drops it; of a running task, the load goes on and is cached
    [Fact]
    public void CancellingWaitingAndRunningTasks()
    {
        var answers = new List<string>();
        var fill = FillSlots(answers);
        BuiltIn("waiting");
        Action<object?, string> never = (_, _) => throw new InvalidOperationException("cancelled callback ran");
        ResourceManager.LoadAssetAsync("waiting", never);
        ResourceManager.CancelAsyncTask("waiting", never);
        Assert.Empty(Queue.waitTaskMap);
        Assert.False(Queue.pathTaskMap.ContainsKey(("waiting", ResType.normal)));

        ResourceManager.CancelAsyncTask(fill[0], (_, _) => { });
        var first = Queue.runTasks.First!.Value;
        ResourceManager.CancelAsyncTask(fill[0], first.callBacks[0]);
        world.PumpUntil(() => answers.Count == ResourceManager.maxAsyncLoad - 1);
        Assert.NotNull(ResourceManager.GetLoadedAsset(fill[0]));

        object? later = null;
        ResourceManager.LoadAssetAsync("waiting", (a, _) => later = a);
        world.PumpUntil(() => later != null);
        Assert.DoesNotContain(world.Run.LogsOf(LogType.Exception), l => l.Message.Contains("cancelled callback ran"));
    }

    // must: a destroyed result is not handed out, although its entry stays
    [Fact]
    public void ADestroyedResultIsNotHandedOut()
    {
        BuiltIn("gone");
        object? got = null;
        ResourceManager.LoadAssetAsync("gone", (a, _) => got = a);
        world.PumpUntil(() => got != null);
        Resources.UnloadAsset((TextAsset)got!);
        Assert.Null(ResourceManager.GetLoadedAsset("gone"));
        Assert.True(Queue.loadedAssets.ContainsKey(("gone", ResType.normal)));
        Assert.Null(ResourceManager.GetLoadedAsset(""));
    }

    // must: a callback that throws is logged; the other callbacks of the task and the next waiting task still run
    [Fact]
    public void AThrowingCallbackCostsNobodyElse()
    {
        var answers = new List<string>();
        var fill = FillSlots(answers);
        ResourceManager.LoadAssetAsync(fill[0], (_, _) => throw new InvalidOperationException("script error"));
        ResourceManager.LoadAssetAsync(fill[0], (_, p) => answers.Add("after " + p));
        BuiltIn("next");
        ResourceManager.LoadAssetAsync("next", (_, p) => answers.Add(p));
        world.PumpUntil(() => answers.Contains("next"));
        Assert.Contains("after " + fill[0], answers);
        Assert.Contains(world.Run.LogsOf(LogType.Exception), l => l.Message.Contains("script error"));
    }

    // must: after a reset, loads still running keep their slots, so no more than 20 ever run; their finish removes
    // only their own entry, never the task of a newer request for the same path
    [Fact]
    public void AResetNeitherOverfillsNorLosesNewerTasks()
    {
        var answers = new List<string>();
        var fill = FillSlots(answers);
        BuiltIn("dropped");
        ResourceManager.LoadAssetAsync("dropped", (_, p) => answers.Add(p));
        ResourceManager.Reset();
        Assert.Empty(Queue.pathTaskMap);

        var newer = new List<string>();
        ResourceManager.LoadAssetAsync(fill[0], (_, p) => newer.Add(p));
        for (int i = 0; i < 25; i++)
        {
            BuiltIn("more/" + i);
            ResourceManager.LoadAssetAsync("more/" + i, (_, p) => newer.Add(p));
        }
        Assert.Equal(ResourceManager.maxAsyncLoad, Queue.running);
        var maxRunning = 0;
        world.PumpUntil(() =>
        {
            maxRunning = Math.Max(maxRunning, Queue.running);
            return newer.Count == 26;
        });
        Assert.True(maxRunning <= ResourceManager.maxAsyncLoad);
        Assert.Equal(fill, answers);
        Assert.DoesNotContain("dropped", answers);
        Assert.Contains(fill[0], newer);
    }
}
