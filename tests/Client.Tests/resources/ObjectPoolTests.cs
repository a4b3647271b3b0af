using Engine;
using Engine.Testing;
using Xunit;

namespace Client.Tests.resources;

public class ObjectPoolTests : IDisposable
{
    // a quarter second per frame: game time is a clock the test steps, never the wall clock
    const float Frame = 0.25f;

    readonly HeadlessRun run = new(fixedDeltaTime: Frame);

    public ObjectPoolTests()
    {
        new GameObject("hub").AddComponent<MyEventObject>();
        run.WriteContent("Resources/fx/spark.prefab", """{ "objects": [ { "id": 1, "name": "Spark" } ] }""");
        run.WriteContent("Resources/fx/note.txt", "not a template");
    }

    public void Dispose() => run.Dispose();

    static PoolInfo Pool(object key) => ObjectPool.recycledObjPoolMap[key];

    // must: two callers waiting for one path share one load and each get their own instance; an idle instance is
    // answered before the call returns, with no template; a result that is not a template reaches each as (asset, null)
    [Fact]
    public void AsynchronousInstancesShareOneLoad()
    {
        var got = new List<(string who, Engine.Object? template, GameObject? instance)>();
        ObjectPool.LoadAssetAsync("fx/spark", (t, i) => got.Add(("a", t, i)));
        ObjectPool.LoadAssetAsync("fx/spark", 5, (t, i) => got.Add(("b", t, i)));
        Assert.Single(ResourceManager.Queue.runTasks);
        run.StepUntil(() => got.Count == 2);
        Assert.Equal(["a", "b"], got.Select(g => g.who));
        Assert.Same(got[0].template, got[1].template);
        Assert.NotSame(got[0].instance, got[1].instance);
        Assert.All(got, g => Assert.Same(ObjectPool.newObjParent.transform, g.instance!.transform.parent));
        Assert.Equal(2, Pool("fx/spark").curVisibleNum);

        ObjectPool.Recycle(got[0].instance);
        (Engine.Object? template, GameObject? instance) again = default;
        ObjectPool.LoadAssetAsync("fx/spark", (t, i) => again = (t, i));
        Assert.Null(again.template);
        Assert.Same(got[0].instance, again.instance);
        Assert.True(again.instance!.activeSelf);

        var note = new List<(Engine.Object? t, GameObject? i)>();
        ObjectPool.LoadAssetAsync("fx/note", (t, i) => note.Add((t, i)));
        ObjectPool.LoadAssetAsync("fx/missing", (t, i) => note.Add((t, i)));
        run.StepUntil(() => note.Count == 2);
        Assert.Contains(note, n => n.t is TextAsset && n.i == null);
        Assert.Contains(note, n => n.t == null && n.i == null);
    }

    // must: a trim keeps the idle instances needed to reach the last period's peak again, and the next period
    // measures its own peak; the timer runs on game time
    [Fact]
    public void TrimKeepsWhatThePeakNeeds()
    {
        var template = new GameObject("tree");
        ObjectPool.SetDestroyWaitTime(5);
        var made = Enumerable.Range(0, 6).Select(_ => ObjectPool.Instantiate(template)!).ToList();
        ObjectPool.Recycle(made[5]);
        for (var i = 1; i < 4; i++) ObjectPool.Recycle(made[i]);
        var pool = Pool(template.GetInstanceID());
        // peak 6 is the first period's; bring it to the shape under test: peak 5, 2 out, 4 idle
        pool.maxVisibleNum = 5;
        Assert.Equal((2, 4), (pool.curVisibleNum, pool.pool.Count));

        run.Step((int)(4.5f / Frame));
        Assert.Equal(4, pool.pool.Count);
        run.StepUntil(() => pool.pool.Count == 3, maxFrames: 4);
        run.Step();
        Assert.Equal((2, 2), (pool.maxVisibleNum, pool.curVisibleNum));
        Assert.Equal(1, made.Count(m => m == null));
    }

    // must: parked by position, an object stays active far away and comes back without being switched on again
    [Fact]
    public void ParkingByPositionKeepsObjectsActive()
    {
        ObjectPool.SetRecycleBySetPosition(true);
        var enables = 0;
        var template = new GameObject("coin");
        template.AddComponent<EnableProbe>();
        var coin = ObjectPool.Instantiate(template)!;
        coin.GetComponent<EnableProbe>()!.onEnable = () => enables++;
        ObjectPool.Recycle(coin);
        Assert.True(coin.activeSelf);
        Assert.Equal(new Vector3(0, -10000, 0), coin.transform.position);
        Assert.Same(ObjectPool.recycledObjParent!.transform, coin.transform.parent);
        Assert.Same(coin, ObjectPool.Instantiate(template));
        Assert.Equal(0, enables);
    }

    // must: a delayed recycle happens after that much game time, not before
    [Fact]
    public void DelayedRecycleWaitsGameTime()
    {
        var go = ObjectPool.NewGameObject("bullets");
        ObjectPool.Recycle(go, 2.5f);
        run.Step((int)(2.5f / Frame) - 1);
        Assert.True(go.activeSelf);
        run.Step(2);
        Assert.False(go.activeSelf);
        Assert.Same(go, ObjectPool.NewGameObject("bullets"));
        Assert.Null(go.transform.parent);
        Assert.True(go.activeSelf);
    }

    // must: an idle instance destroyed from outside is skipped, neither handed out nor counted
    [Fact]
    public void DestroyedIdleInstancesAreSkipped()
    {
        var first = ObjectPool.NewGameObject(7);
        var second = ObjectPool.NewGameObject(7);
        ObjectPool.Recycle(first);
        ObjectPool.Recycle(second);
        Engine.Object.DestroyImmediate(first);
        Assert.Equal("ObjectPool:\nkey: 7    pool: 1    max: 2  cur: 0", ObjectPool.GetInfo());
        Assert.Same(second, ObjectPool.PopFromPool(7.0));
        Assert.Null(ObjectPool.PopFromPool(7));
        Assert.Equal(1, Pool(7).curVisibleNum);
    }

    // must: Reset destroys idle instances, forgets the instances out and the callers waiting, so a path waited on
    // before the reset loads again afterwards and nobody stays blocked
    [Fact]
    public void ResetLeavesNoPathBlockedAndNothingLinked()
    {
        var idle = ObjectPool.NewGameObject();
        var outThere = ObjectPool.NewGameObject();
        ObjectPool.Recycle(idle);
        var stale = 0;
        ObjectPool.LoadAssetAsync("fx/spark", (_, _) => stale++);
        ResourceManager.Reset();
        ObjectPool.Reset();
        run.Step();
        Assert.True(idle == null);
        Assert.Empty(ObjectPool.objToPoolMap);
        Assert.Empty(ObjectPool.pathCallbackMap);
        Assert.Equal("ObjectPool:", ObjectPool.GetInfo());

        GameObject? fresh = null;
        ObjectPool.LoadAssetAsync("fx/spark", (_, i) => fresh = i);
        run.StepUntil(() => fresh != null);
        Assert.Equal(0, stale);

        ObjectPool.Recycle(outThere);
        Assert.True(outThere.activeSelf);
        Assert.Null(ObjectPool.PopFromPool(0));
    }

    // must: cancelling the last waiting caller withdraws the load, and the template arriving later makes nothing
    [Fact]
    public void CancelledCallersGetNothing()
    {
        var calls = 0;
        Action<Engine.Object?, GameObject?> callback = (_, _) => calls++;
        ObjectPool.LoadAssetAsync("fx/spark", callback);
        ObjectPool.CancelAsyncLoad("fx/spark", callback);
        Assert.Empty(ObjectPool.pathCallbackMap);
        run.Step(5);
        Assert.Equal(0, calls);
        Assert.False(ObjectPool.recycledObjPoolMap.ContainsKey("fx/spark"));
    }

    // must: a prefab loader makes one instance under its parent, on the parent's layer, and never a second
    [Fact]
    public void PrefabLoaderMakesOneInstance()
    {
        var template = new GameObject("tpl");
        var parent = new GameObject("parent") { layer = 5 };
        var host = new GameObject("host");
        host.SetActive(false);
        var loader = host.AddComponent<PrefabLoader>();
        loader.prefab = template;
        loader.parent = parent.transform;
        host.SetActive(true);
        var made = loader.obj!;
        Assert.Same(parent.transform, made.transform.parent);
        Assert.Equal(5, made.layer);
        Engine.Object.DestroyImmediate(made);
        host.SetActive(false);
        host.SetActive(true);
        Assert.Equal(0, parent.transform.childCount);
    }

    sealed class EnableProbe : MonoBehaviour
    {
        public Action? onEnable;

        protected override void OnEnable() => onEnable?.Invoke();
    }
}
