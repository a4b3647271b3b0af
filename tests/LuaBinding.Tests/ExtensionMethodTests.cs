using Fixtures;

namespace LuaBinding.Tests;

/// <summary>Extension methods of registered static classes, called on the objects they extend.</summary>
public sealed class ExtensionMethodTests : IDisposable
{
    readonly LuaState lua = new();

    public ExtensionMethodTests() => lua.Register(FixtureTypes.All);

    public void Dispose() => lua.Dispose();

    const string Objects = "local c, d = Fixtures.Counter.New(), Fixtures.LoudCounter.New()\n";

    // must: obj:Name(...) finds an extension method whose first parameter takes obj, beside the instance methods
    [Theory]
    [InlineData("c.Count = 3 return c:Doubled()", new object[] { 6.0 })]
    [InlineData("c:Add(1) return c.Count", new object[] { 1.0 })]
    [InlineData("c:Add(1, 2) return c.Count", new object[] { 3.0 })]
    [InlineData("return c:Kind(), c:Kind('!')", new object[] { "base", "base!" })]
    // the extension calls Counter.Kind, which LoudCounter hides but does not override
    [InlineData("d.Count = 5 return d:Doubled(), d:Kind('?')", new object[] { 10.0, "base?" })]
    [InlineData("c.Count = 4 return c:TryHalf()", new object[] { true, 2.0 })]
    [InlineData("return Fixtures.Point.New(3, 4):Length()", new object[] { 5.0 })]
    [InlineData("c.Count = 2 return Fixtures.CounterExtensions.Doubled(c)", new object[] { 4.0 })]
    public void ExtensionMethodsAreCalledOnTheirObjects(string chunk, object[] expected) =>
        Assert.Equal(expected, lua.DoString(Objects + chunk));

    [Theory]
    [InlineData("local x = c.Doubled()", "bad self to 'Counter.Doubled'")]
    [InlineData("local x = c:Echo(1)", "field or property 'Echo' does not exist on Fixtures.Counter")]
    [InlineData("local x = Fixtures.Calculator.New():Doubled()", "field or property 'Doubled' does not exist on Fixtures.Calculator")]
    public void ExtensionsReachOnlyTheObjectsTheyTake(string statement, string message)
    {
        var error = Assert.Throws<LuaException>(() => lua.DoString(Objects + statement + " return 1"));
        Assert.Contains(message, error.LuaMessage);
    }

    // must: a class registered after scripts used an object extends it from then on, beside the methods found before
    [Fact]
    public void ExtensionsRegisteredLaterApplyToObjectsInUse()
    {
        using var fresh = new LuaState();
        fresh.Register(typeof(Counter));
        fresh.DoString("c = Fixtures.Counter.New() first = c:Kind()");
        Assert.Throws<LuaException>(() => fresh.DoString("return c:Late()"));

        fresh.Register(typeof(LateExtensions));
        Assert.Equal(new object[] { "base", "late 0", "basebase", "base" },
            fresh.DoString("return first, c:Late(), c:Kind(2), c:Kind()"));
    }

    // must: an instance method reached through the class table before a class extends it takes the extension from then on
    [Fact]
    public void ExtensionsRegisteredLaterReachTheClassTable()
    {
        using var fresh = new LuaState();
        fresh.Register(typeof(Counter));
        fresh.DoString("c = Fixtures.Counter.New() first = Fixtures.Counter.Kind(c)");
        fresh.Register(typeof(LateExtensions));
        Assert.Equal(new object[] { "base", "basebase", "late 0" },
            fresh.DoString("return first, Fixtures.Counter.Kind(c, 2), Fixtures.Counter.Late(c)"));
    }
}
