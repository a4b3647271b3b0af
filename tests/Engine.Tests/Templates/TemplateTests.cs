/*
 * Checks how JSON prefab text becomes a prototype object tree through Resources.Load, and what
 * instantiating that prototype yields. Each test writes its template as content of its own
 * HeadlessRun, loads it by path without the extension, then inspects the result or the run's log.
 * Sample is the component being filled: its Awake records what was set at that moment, which lets
 * tests judge both field values and hook timing. The content must be written before the load that
 * needs it.
 */
using Engine.Testing;
using Xunit;

namespace Engine.Tests.Templates;

/// <summary>
/// The gap between 0 and 5 matters: a number in a template has to be taken as the enum's value,
/// since position 5 does not exist. So "otherMood": 5 and "mood": "Angry" both give Angry.
/// </summary>
public enum Mood
{
    Calm = 0,
    Angry = 5,
}

[Serializable]
public sealed class Stats
{
    public int hp;
    public List<string> tags = new();
}

/// <summary>A component with one field of each kind a template can fill.</summary>
public sealed class Sample : MonoBehaviour
{
    public int count;
    public float speed;
    public string title = "";
    public bool flag;
    public Mood mood;
    public Mood otherMood;
    public Vector3 offset;
    public Color tint;
    public Color hexTint;
    public Quaternion turn;
    public Rect area;
    public int[] numbers = [];
    public List<GameObject> friends = new();
    public GameObject? target;
    public Transform? targetTransform;
    /// <summary>
    /// Typed as a component, not an object, so its template reference names the component as well
    /// as the id.
    /// </summary>
    public Sample? peer;
    public TextAsset? config;
    public Stats stats = new();
    /// <summary>
    /// Private, so it is filled only because of SerializeField. It starts at -1 so that the 9 from
    /// the template is a visible change, read through Hidden.
    /// </summary>
    [SerializeField] int hidden = -1;
    /// <summary>
    /// Written only by Awake, so a value still at its initializer shows that the hook has not run.
    /// </summary>
    public string seenInAwake = "";

    public int Hidden => hidden;

    public string Label { get; set; } = "";

    /// <summary>
    /// Reads its own count, then follows both references, with "none" and -1 standing in for null
    /// ones. The peer's count also reveals whether another object's fields were already filled.
    /// </summary>
    protected override void Awake() =>
        seenInAwake = $"{count}/{(target != null ? target.name : "none")}/{(peer != null ? peer.count : -1)}";
}

public class TemplateTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, every InlineData row included,
    /// so content and logs do not carry over between cases.
    /// </summary>
    readonly HeadlessRun run = new();

    public void Dispose() => run.Dispose();

    /// <summary>
    /// Root refers to ids 2 and "three" before those objects appear, so references can't be
    /// resolved in a single pass from top to bottom. Ids may be numbers or strings, and a component
    /// type may be given by its full or its short name. Several tests share this text, so a changed
    /// value must be followed in their expectations.
    /// </summary>
    const string Full = """
        { "objects": [
          { "id": 1, "name": "Root", "layer": 5, "tag": "Player", "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2],
            "components": [ { "type": "Engine.Tests.Templates.Sample", "fields": {
              "count": 4, "speed": 1.5, "title": "Hello 你好", "flag": true, "mood": "Angry", "otherMood": 5,
              "offset": [1, 0, -1], "tint": [1, 0, 0], "hexTint": "#00FF0080", "turn": [0, 0, 90], "area": [0, 0, 10, 20],
              "numbers": [3, 2, 1], "friends": [ { "ref": 2 }, { "ref": "three" } ],
              "target": { "ref": 2 }, "targetTransform": { "ref": 2, "component": "Transform" },
              "peer": { "ref": 2, "component": "Sample" }, "config": { "asset": "Config/app" },
              "stats": { "hp": 12, "tags": ["a", "b"] }, "hidden": 9, "Label": "set through a property" } } ] },
          { "id": 2, "name": "Child", "parent": 1, "position": [0, 0, 1],
            "components": [ { "type": "Sample", "fields": { "count": 8 } } ] },
          { "id": "three", "name": "Hidden", "parent": 1, "active": false }
        ] }
        """;

    // must: every kind of value lands in its field, references inside the file and to assets resolve
    [Fact]
    public void ATemplateFillsFieldsOfEveryKind()
    {
        // The asset named by "config" has to exist before the template loads; the closing check
        // allows no warnings, and a missing asset logs one.
        run.WriteContent("Resources/Config/app.json", """{"a":1}""");
        run.WriteContent("Resources/Full.prefab", Full);
        var prototype = Resources.Load<GameObject>("Full")!;
        var root = Object.Instantiate(prototype);

        // The name comes from the file, not from "Root" in the JSON, and instantiating adds the
        // suffix.
        Assert.Equal("Full(Clone)", root.name);
        Assert.Equal(5, root.layer);
        Assert.Equal("Player", root.tag);
        Assert.Equal(new Vector3(1, 2, 3), root.transform.localPosition);
        Assert.Equal(new Vector3(0, 90, 0), root.transform.localEulerAngles);
        Assert.Equal(new Vector3(2, 2, 2), root.transform.localScale);
        var s = root.GetComponent<Sample>()!;
        // Both children are taken from the clone, so the reference checks below fail if a field
        // still points into the prototype.
        var child = root.transform.Find("Child")!.gameObject;
        var hidden = root.transform.Find("Hidden")!.gameObject;
        Assert.Equal((4, 1.5f, "Hello 你好", true), (s.count, s.speed, s.title, s.flag));
        Assert.Equal((Mood.Angry, Mood.Angry), (s.mood, s.otherMood));
        Assert.Equal(new Vector3(1, 0, -1), s.offset);
        Assert.Equal(Color.red, s.tint);
        // The last two hex digits are alpha: 80 is 128 of 255, about 0.502.
        Assert.Equal(new Color(0, 1, 0, 128 / 255f), s.hexTint);
        // Three numbers for a Quaternion are read as Euler angles in degrees.
        Assert.Equal(new Vector3(0, 0, 90), s.turn.eulerAngles);
        Assert.Equal(new Rect(0, 0, 10, 20), s.area);
        Assert.Equal([3, 2, 1], s.numbers);
        Assert.Equal([child, hidden], s.friends);
        Assert.Same(child, s.target);
        Assert.Same(child.transform, s.targetTransform);
        Assert.Same(child.GetComponent<Sample>(), s.peer);
        Assert.Equal("""{"a":1}""", s.config!.text);
        Assert.Same(Resources.Load<TextAsset>("Config/app"), s.config);
        Assert.Equal(12, s.stats.hp);
        Assert.Equal(["a", "b"], s.stats.tags);
        Assert.Equal(9, s.Hidden);
        Assert.Equal("set through a property", s.Label);
        Assert.False(hidden.activeSelf);
        Assert.Empty(run.LogsOf(LogType.Error).Concat(run.LogsOf(LogType.Warning)));
    }

    // must: the creation hooks run after every field of every object is set
    [Fact]
    public void AwakeSeesAllFieldsAndReferencesOfTheTemplate()
    {
        run.WriteContent("Resources/Full.prefab", Full);
        var root = Object.Instantiate(Resources.Load<GameObject>("Full")!);
        // 4 is the root's own count, Child the target's name and 8 the peer's count, which belongs
        // to an object listed after the root.
        Assert.Equal("4/Child/8", root.GetComponent<Sample>()!.seenInAwake);
    }

    // must: a loaded template is a prototype: inactive in no scene, no hooks; it is instantiated with or without a parent
    [Fact]
    public void ALoadedTemplateIsAPrototypeInNoScene()
    {
        run.WriteContent("Resources/Full.prefab", Full);
        var prototype = Resources.Load<GameObject>("Full")!;
        Assert.False(prototype.scene.IsValid());
        Assert.False(prototype.activeInHierarchy);
        // The object's own flag stays true although it is inactive in the hierarchy, so clones
        // come out active.
        Assert.True(prototype.activeSelf);
        Assert.Equal("", prototype.GetComponent<Sample>()!.seenInAwake);
        Assert.Null(GameObject.Find("Full"));
        Assert.Equal(2, prototype.GetComponentsInChildren<Sample>().Length);

        var parent = new GameObject("parent").transform;
        parent.position = new Vector3(0, 10, 0);
        var under = Object.Instantiate(prototype, parent);
        Assert.Same(parent, under.transform.parent);
        // The template position is kept as local to the new parent: (0, 10, 0) + (1, 2, 3) = (1,
        // 12, 3).
        Assert.Equal(new Vector3(1, 12, 3), under.transform.position);
        Assert.Equal(SceneManager.GetActiveScene(), under.scene);
        // Instantiating leaves the cached prototype in place, so a second load returns the same
        // object.
        Assert.Same(prototype, Resources.Load<GameObject>("Full"));
    }

    [Fact]
    public void ATypedLoadOfARootComponentGivesThePrototypesComponent()
    {
        run.WriteContent("Resources/Full.prefab", Full);
        var sample = Resources.Load<Sample>("Full")!;
        Assert.Same(Resources.Load<GameObject>("Full")!.GetComponent<Sample>(), sample);
    }

    // must: one bad value or an unknown name spoils only itself and is reported
    [Fact]
    public void BadValuesAndUnknownNamesAreReportedAndTheRestLoads()
    {
        run.WriteContent("Resources/Bad.prefab", """
            { "objects": [ { "id": 1, "components": [
              { "type": "NoSuchComponent" },
              { "type": "Sample", "fields": { "count": "many", "mood": "Sleepy", "nothere": 1, "speed": 2,
                                              "target": { "ref": 99 }, "config": { "asset": "Missing" } } } ] } ] }
            """);
        var prototype = Resources.Load<GameObject>("Bad")!;
        var s = prototype.GetComponent<Sample>()!;
        Assert.Equal(2f, s.speed);
        Assert.Equal(0, s.count);
        var errors = run.LogsOf(LogType.Error).Select(l => l.Message).ToArray();
        // The three errors are the two unconvertible values and the unknown id. Unknown types,
        // unknown fields and missing assets are warnings instead, so moving a case between levels
        // breaks this count.
        Assert.Equal(3, errors.Length);
        Assert.Contains(errors, e => e.Contains("Sample.count") && e.Contains("\"many\""));
        Assert.Contains(errors, e => e.Contains("Sleepy"));
        Assert.Contains(errors, e => e.Contains("no object with id 99"));
        var warnings = run.LogsOf(LogType.Warning).Select(l => l.Message).ToArray();
        Assert.Contains(warnings, w => w.Contains("NoSuchComponent"));
        Assert.Contains(warnings, w => w.Contains("nothere"));
        Assert.Contains(warnings, w => w.Contains("Missing"));
    }

    // must: a text that cannot be a template loads as nothing, with an error that says why
    [Theory]
    [InlineData("{ not json", "Invalid")]
    [InlineData("""{ "things": [] }""", "no \"objects\" array")]
    [InlineData("""{ "objects": [ { "name": "no id" } ] }""", "has no \"id\"")]
    [InlineData("""{ "objects": [ { "id": 1 }, { "id": 1 } ] }""", "used twice")]
    [InlineData("""{ "objects": [ { "id": 1, "parent": 7 } ] }""", "parent 7")]
    [InlineData("""{ "objects": [ { "id": 1, "parent": 2 }, { "id": 2, "parent": 1 } ] }""", "own ancestor")]
    [InlineData("""{ "objects": [ { "id": 1 }, { "id": 2 } ] }""", "exactly one root")]
    [InlineData("""{ "objects": [ { "id": 1, "position": [1, 2] } ] }""", "3 numbers")]
    public void AMalformedTemplateLoadsAsNothing(string text, string reason)
    {
        run.WriteContent("Resources/Broken.prefab", text);
        Assert.Null(Resources.Load("Broken"));
        // Exactly one error is allowed, so a rejected template must not set off follow-up errors.
        var error = Assert.Single(run.LogsOf(LogType.Error));
        Assert.Contains("Broken.prefab", error.Message);
        Assert.Contains(reason, error.Message);
    }

    [Fact]
    public void ATemplateThatNamesItselfAsAnAssetIsStopped()
    {
        run.WriteContent("Resources/Self.prefab", """
            { "objects": [ { "id": 1, "components": [ { "type": "Sample", "fields": { "target": { "asset": "Self" } } } ] } ] }
            """);
        var prototype = Resources.Load<GameObject>("Self")!;
        // Only the circular reference is dropped; the prototype and its component still load.
        Assert.Null(prototype.GetComponent<Sample>()!.target);
        Assert.Contains(run.LogsOf(LogType.Error), l => l.Message.Contains("refers to itself"));
    }

    [Fact]
    public void ComponentsCanBeDisabledInTheTemplate()
    {
        run.WriteContent("Resources/Off.prefab", """
            { "objects": [ { "id": 1, "components": [ { "type": "Sample", "enabled": false } ] } ] }
            """);
        var s = Object.Instantiate(Resources.Load<Sample>("Off")!);
        Assert.False(s.enabled);
        // Awake ran although the component is disabled, and it saw the defaults: count 0 and two
        // null references.
        Assert.Equal("0/none/-1", s.seenInAwake);
    }
}
