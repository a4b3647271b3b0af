/*
 * Loads small scene files in a headless engine and checks which objects are destroyed, kept or
 * added, and what is announced or logged. The constructor writes a Boot and an Arena scene that
 * most tests load by name, without the Scenes folder or the extension. Boot holds a Keeper, which
 * moves itself out of the scene as it wakes, and a Recorder, whose lifecycle calls show up in the
 * static Journal. That journal is emptied before each test so that entries can be compared
 * exactly.
 */
using Engine.Testing;
using Xunit;

namespace Engine.Tests.Scenes;

/// <summary>Marks its object as kept across scene loads when it wakes.</summary>
public sealed class Keeper : MonoBehaviour
{
    /// <summary>
    /// Runs during the load, so the object has already left its scene when the roots are listed or
    /// sceneLoaded is raised. It works because the Keeper is a root object; a child would be
    /// refused with a warning.
    /// </summary>
    protected override void Awake() => DontDestroyOnLoad(gameObject);
}

public class SceneManagerTests : IDisposable
{
    readonly HeadlessRun run = new();

    public SceneManagerTests()
    {
        Journal.Clear();
        // Parents are given by id: Prop hangs under Stage, which leaves Keeper and Stage as the
        // roots.
        run.WriteContent("Scenes/Boot.scene", """
            { "objects": [
              { "id": 1, "name": "Keeper", "components": [ { "type": "Engine.Tests.Scenes.Keeper" } ] },
              { "id": 2, "name": "Stage", "components": [ { "type": "Engine.Tests.Recorder", "fields": { "label": "stage" } } ] },
              { "id": 3, "name": "Prop", "parent": 2 } ] }
            """);
        run.WriteContent("Scenes/Levels/Arena.scene", """{ "objects": [ { "id": 1, "name": "Arena" } ] }""");
    }

    public void Dispose() => run.Dispose();

    // must: loading a scene replaces the loaded ones; objects kept across loads stay in "DontDestroyOnLoad"
    [Fact]
    public void LoadingASceneReplacesItsObjectsButKeepsPersistentOnes()
    {
        var loose = new GameObject("loose");
        SceneManager.LoadScene("Boot");
        // The local still holds its reference; the type's own == reports a destroyed object as
        // null, which Assert.Null would not consult.
        Assert.True(loose == null);
        var scene = SceneManager.GetActiveScene();
        Assert.Equal("Boot", scene.name);
        Assert.Equal("Scenes/Boot.scene", scene.path);
        Assert.True(scene.isLoaded);
        // Keeper has moved away and Prop is a child, so Stage is the only root left.
        Assert.Equal(["Stage"], scene.GetRootGameObjects().Select(g => g.name));
        var keeper = GameObject.Find("Keeper")!;
        Assert.Equal("DontDestroyOnLoad", keeper.scene.name);
        // The "DontDestroyOnLoad" scene exists by now but is not counted.
        Assert.Equal(1, SceneManager.sceneCount);
        Assert.Equal(["stage.Awake", "stage.OnEnable"], Journal.Take());

        SceneManager.LoadScene("Levels/Arena");
        Assert.Equal(["stage.OnDisable", "stage.OnDestroy"], Journal.Take());
        // The handle taken after the first load turns invalid once its scene is replaced.
        Assert.False(scene.IsValid());
        Assert.Equal("Arena", SceneManager.GetActiveScene().name);
        Assert.True(keeper != null);
        Assert.Null(GameObject.Find("Prop"));
        Assert.NotNull(GameObject.Find("Arena"));
    }

    // must: loading the boot scene again brings a second persistent object beside the first (the system drops duplicates)
    [Fact]
    public void ReloadingASceneBringsDuplicatesOfItsPersistentObjects()
    {
        SceneManager.LoadScene("Boot");
        // Taken before the second load, while there is just one Keeper to find.
        var first = GameObject.Find("Keeper");
        SceneManager.LoadScene("Boot");
        var keepers = Object.FindObjectsOfType<Keeper>();
        Assert.Equal(2, keepers.Length);
        Assert.Contains(first!.GetComponent<Keeper>(), keepers);
        Assert.All(keepers, k => Assert.Equal("DontDestroyOnLoad", k.gameObject.scene.name));
    }

    [Fact]
    public void LoadingAndUnloadingAreAnnounced()
    {
        var events = new List<string>();
        SceneManager.sceneLoaded += (s, mode) => events.Add($"loaded {s.name} {mode} roots={s.rootCount}");
        SceneManager.sceneUnloaded += s => events.Add($"unloaded {s.name}");
        // Throws on both loads, which accounts for the two logged exceptions below; neither load
        // is broken off by it.
        SceneManager.sceneLoaded += (_, _) => throw new InvalidOperationException("listener fails");
        SceneManager.LoadScene("Boot");
        SceneManager.LoadScene("Levels/Arena", LoadSceneMode.Additive);
        // The replaced scene is announced before the new one, and the additive load unloads
        // nothing. Boot counts one root, not two, because Keeper woke and moved before the event.
        Assert.Equal(["unloaded Untitled", "loaded Boot Single roots=1", "loaded Arena Additive roots=1"], events);
        Assert.Equal(2, SceneManager.sceneCount);
        Assert.Equal("Boot", SceneManager.GetActiveScene().name);
        Assert.Equal("Arena", SceneManager.GetSceneAt(1).name);
        Assert.Equal(2, run.LogsOf(LogType.Exception).Count());
    }

    // must: an asynchronous load holds at 0.9 while activation is not allowed, then finishes
    [Fact]
    public void AnAsyncLoadHoldsAtNinetyPercentUntilActivationIsAllowed()
    {
        var op = SceneManager.LoadSceneAsync("Boot")!;
        // Must be set before a frame runs, since one frame is enough to finish an unrestricted
        // load.
        op.allowSceneActivation = false;
        Assert.Equal(0f, op.progress);
        run.Step(5);
        Assert.Equal(0.9f, op.progress);
        Assert.False(op.isDone);
        Assert.Equal("Untitled", SceneManager.GetActiveScene().name);
        // No Awake entry yet: while activation is held, the scene's objects have not woken.
        Assert.Empty(Journal.Entries);

        op.allowSceneActivation = true;
        run.Step();
        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        Assert.Equal("Boot", SceneManager.GetActiveScene().name);
    }

    /// <summary>
    /// The operation is pending right after the call and done after one step, by which time the
    /// scene's objects have woken.
    /// </summary>
    [Fact]
    public void AnAsyncLoadTakesAtLeastOneFrame()
    {
        var op = SceneManager.LoadSceneAsync("Boot")!;
        Assert.False(op.isDone);
        run.Step();
        Assert.True(op.isDone);
        Assert.Equal(["stage.Awake", "stage.OnEnable"], Journal.Take());
    }

    /// <summary>
    /// Covers an unknown name, one with a parent-folder segment and a rooted path. LoadScene and
    /// LoadSceneAsync each log one error, giving two; the surviving loose object shows that the
    /// current scene is not torn down for a failed load.
    /// </summary>
    [Theory]
    [InlineData("Missing")]
    [InlineData("../Boot")]
    [InlineData("/etc/passwd")]
    public void AMissingOrInvalidSceneIsReportedAndChangesNothing(string name)
    {
        var loose = new GameObject("loose");
        SceneManager.LoadScene(name);
        Assert.Null(SceneManager.LoadSceneAsync(name));
        Assert.True(loose != null);
        Assert.Equal(2, run.LogsOf(LogType.Error).Count());
    }

    [Fact]
    public void RegisteredSourcesSupplySceneTexts()
    {
        // Returning null declines a name, which is how Boot is still found among the content files
        // afterwards.
        SceneManager.RegisterSceneSource(name => name == "FromBundle" ? """{ "objects": [ { "id": 1, "name": "Bundled" } ] }""" : null);
        SceneManager.LoadScene("FromBundle");
        Assert.NotNull(GameObject.Find("Bundled"));
        SceneManager.LoadScene("Boot");
        Assert.NotNull(GameObject.Find("Stage"));
    }

    /// <summary>
    /// A child stays where it is and causes one warning. Passing the root's Transform moves the
    /// whole object, child included, and leaves the active scene without roots.
    /// </summary>
    [Fact]
    public void DontDestroyOnLoadTakesRootsOnly()
    {
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.transform.SetParent(root.transform);
        Object.DontDestroyOnLoad(child);
        Assert.Equal("Untitled", child.scene.name);
        Assert.Single(run.LogsOf(LogType.Warning));
        Object.DontDestroyOnLoad(root.transform);
        Assert.Equal("DontDestroyOnLoad", child.scene.name);
        Assert.Equal(0, SceneManager.GetActiveScene().rootCount);
    }
}
