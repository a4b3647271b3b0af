using Engine.Testing;
using Xunit;

namespace Engine.Tests.Templates;

public class ComponentNameTests : IDisposable
{
    readonly HeadlessRun run = new();

    public void Dispose() => run.Dispose();

    public static class Left
    {
        public sealed class Twin : MonoBehaviour;
        public sealed class Only : MonoBehaviour;
    }

    public static class Right
    {
        public sealed class Twin : MonoBehaviour;
    }

    /// <summary>The same short name as a component, but not one.</summary>
    public sealed class Impostor;

    public sealed class Guarded : MonoBehaviour
    {
        int level;
        public int count;

        public int Level
        {
            get => level;
            set => level = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "no negative levels");
        }
    }

    // must: a component is found by its full name (either spelling of nesting) or its unique short name; an ambiguous
    // or unknown name, or one that names no component, leaves the component out
    [Theory]
    [InlineData("Engine.Tests.Templates.ComponentNameTests+Left+Twin", typeof(Left.Twin))]
    [InlineData("Engine.Tests.Templates.ComponentNameTests.Right.Twin", typeof(Right.Twin))]
    [InlineData("Only", typeof(Left.Only))]
    [InlineData("Twin", null)]
    [InlineData("Impostor", null)]
    [InlineData("Engine.Tests.Templates.NoSuch", null)]
    public void ComponentsAreFoundByTheirNames(string name, Type? expected)
    {
        run.WriteContent("Resources/Named.prefab", $$"""{ "objects": [ { "id": 1, "components": [ { "type": "{{name}}" } ] } ] }""");
        var prototype = Resources.Load<GameObject>("Named")!;
        var made = prototype.GetComponents<Component>().Where(c => c is not Transform).Select(c => c.GetType()).ToArray();
        Assert.Equal(expected == null ? [] : [expected], made);
        if (name == "Twin") Assert.Contains(run.LogsOf(LogType.Error), l => l.Message.Contains("ambiguous"));
    }

    // must: the hundredth object of a template and its clones get their values as the first did, and a setter that
    // refuses a value is reported with its own exception however often it ran before
    [Fact]
    public void ManyObjectsOfOneTypeGetTheirValues()
    {
        const int count = 150;
        var objects = Enumerable.Range(0, count).Select(i =>
            $$"""{ "id": {{i + 1}}, "parent": 1000, "components": [ { "type": "Guarded", "fields": { "count": {{i}}, "Level": {{(i % 50 == 49 ? -1 : i)}} } } ] }""");
        run.WriteContent("Resources/Many.prefab", $$"""{ "objects": [ { "id": 1000 }, {{string.Join(", ", objects)}} ] }""");

        var root = Object.Instantiate(Resources.Load<GameObject>("Many")!);
        var clone = Object.Instantiate(root);

        foreach (var copy in new[] { root, clone })
        {
            var parts = copy.GetComponentsInChildren<Guarded>();
            Assert.Equal(Enumerable.Range(0, count), parts.Select(p => p.count));
            Assert.Equal(Enumerable.Range(0, count).Select(i => i % 50 == 49 ? 0 : i), parts.Select(p => p.Level));
        }
        var errors = run.LogsOf(LogType.Error).Select(l => l.Message).ToArray();
        Assert.Equal(3, errors.Length);
        Assert.All(errors, e => Assert.Contains("ArgumentOutOfRangeException", e));
    }
}
