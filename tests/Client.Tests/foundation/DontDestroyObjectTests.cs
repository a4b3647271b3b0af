/*
 * Loads small scenes in a headless engine run to check which objects outlive a scene change.
 * MyEventObject keeps one instance and removes later copies, while EnableDontDestroy keeps each
 * copy. A load is followed by a step before its result is checked.
 */
using Engine;
using Engine.Testing;
using Xunit;
using Object = Engine.Object;

namespace Client.Tests.foundation;

public class DontDestroyObjectTests
{
    const string Scene = """
        { "objects": [ { "id": 1, "name": "hub", "components": [ { "type": "MyEventObject" } ] } ] }
        """;

    // must: the first instance survives scene loads; a second copy removes its whole object
    [Fact]
    public void FirstInstanceSurvivesAndDuplicatesRemoveThemselves()
    {
        using var run = new HeadlessRun();
        run.WriteContent("Scenes/boot.scene", Scene);
        run.WriteContent("Scenes/other.scene", """{ "objects": [ { "id": 1, "name": "plain" } ] }""");
        Assert.Null(MyEventObject.instance);

        SceneManager.LoadScene("boot");
        run.Step();
        var first = MyEventObject.instance;
        Assert.NotNull(first);
        Assert.Equal("DontDestroyOnLoad", first!.gameObject.scene.name);

        SceneManager.LoadScene("other");
        run.Step();
        SceneManager.LoadScene("boot");
        // Loading boot again brings in a second hub, which must have removed itself within these
        // two frames, leaving the first as the instance.
        run.Step(2);
        Assert.Same(first, MyEventObject.instance);
        Assert.Single(Object.FindObjectsOfType<MyEventObject>());

        Object.Destroy(first.gameObject);
        run.Step();
        // Assert.Null looks at the reference itself, so instance must be cleared on destroy, not
        // left pointing at a destroyed object.
        Assert.Null(MyEventObject.instance);
    }

    // must: a plain marker keeps its object across loads without any duplicate check
    [Fact]
    public void EnableDontDestroyKeepsEveryCopy()
    {
        using var run = new HeadlessRun();
        run.WriteContent("Scenes/a.scene", """{ "objects": [ { "id": 1, "name": "kept", "components": [ { "type": "EnableDontDestroy" } ] } ] }""");
        SceneManager.LoadScene("a");
        run.Step();
        SceneManager.LoadScene("a");
        run.Step();
        // One copy comes from each of the two loads.
        Assert.Equal(2, Object.FindObjectsOfType<EnableDontDestroy>().Length);
    }
}
