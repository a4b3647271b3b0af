using Fixtures;

namespace LuaBinding.Tests;

/// <summary>Members are found the first time a script names them, whichever way it first names them.</summary>
public sealed class MemberLookupTests : IDisposable
{
    readonly LuaState lua = new();

    public MemberLookupTests() => lua.Register(FixtureTypes.All);

    public void Dispose() => lua.Dispose();

    const string Objects = """
        local c, d = Fixtures.Counter.New(), Fixtures.LoudCounter.New()
        local a, b = Fixtures.Counter.New(), Fixtures.Counter.New()
        b.Count = 1
        """;

    // must: a name works the same whether it is first read, written, called, or met inside a coroutine
    [Theory]
    [InlineData("c.Sink = 5 return c.Count", new object[] { 5.0 })]
    [InlineData("pcall(function() return c.Sink end) c.Sink = 3 return c.Count", new object[] { 3.0 })]
    [InlineData("c:Add(2) c:Add(3) return c.Count", new object[] { 5.0 })]
    [InlineData("local m = c.Add m(c, 4) return c.Count, rawequal(m, c.Add)", new object[] { 4.0, true })]
    [InlineData("return d:Kind(), d.Label, c:Kind(), c.Label", new object[] { "derived", "LOUD", "base", "counter" })]
    [InlineData("d:Add(4) d.Count = d.Count + 1 return d.Count", new object[] { 5.0 })]
    [InlineData("c.Count = 4 return (-c).Count, (-(-c)).Count", new object[] { -4.0, 4.0 })]
    [InlineData("return a < b, b < a, a > b, a < b", new object[] { true, false, false, true })]
    [InlineData("""
        return coroutine.wrap(function()
          local x = Fixtures.Calculator.New(2)
          return x:Add(1, 1, 1), x.Name, Fixtures.Calculator.Twice(4), Fixtures.Mood.Calm
        end)()
        """, new object[] { 5.0, "calc", 8.0, 1.0 })]
    public void NamesResolveOnFirstUseInAnyForm(string chunk, object[] expected)
    {
        Assert.Equal(expected, lua.DoString(Objects + "\n" + chunk));
        Assert.Equal(0, lua.StackTop);
    }

    // must: a class table gives its instance methods, with the extensions that take the class, to call with the object first
    [Theory]
    [InlineData("Fixtures.Counter.Add(c, 2) return c.Count", new object[] { 2.0 })]
    [InlineData("local add = Fixtures.Counter.Add add(c, 1) add(c, 2) return c.Count, rawequal(add, Fixtures.Counter.Add)", new object[] { 3.0, true })]
    [InlineData("return Fixtures.Counter.Kind(d), Fixtures.LoudCounter.Kind(d), Fixtures.Counter.Kind(c, '!')", new object[] { "base", "derived", "base!" })]
    [InlineData("Fixtures.LoudCounter.Add(d, 4) return d.Count, Fixtures.Counter.Doubled(b)", new object[] { 4.0, 2.0 })]
    [InlineData("local p = Fixtures.Point.New(1, 2) Fixtures.Point.Scale(p, 3) return p.X, Fixtures.Point.Length(Fixtures.Point.New(3, 4))", new object[] { 3.0, 5.0 })]
    [InlineData("return Fixtures.Counter.Label, Fixtures.Calculator.Twice(2)", new object?[] { null, 4.0 })]
    public void ClassTablesCallInstanceMethodsWithTheObjectFirst(string chunk, object?[] expected)
    {
        Assert.Equal(expected, lua.DoString(Objects + "\n" + chunk));
        Assert.Equal(0, lua.StackTop);
    }

    // must: what a name does not allow stays an error however often it is tried
    [Theory]
    [InlineData("local x = c.Sink", "field or property 'Sink' does not exist on Fixtures.Counter")]
    [InlineData("c.Label = 'x'", "field or property 'Label' cannot be set on Fixtures.Counter")]
    [InlineData("Fixtures.Calculator.Shared = 1", "field or property 'Shared' cannot be set on Fixtures.Calculator")]
    [InlineData("local x = c + c", "attempt to perform arithmetic on")]
    [InlineData("local x = Fixtures.Calculator.Made().Keys.Nope",
        "field or property 'Nope' does not exist on System.Collections.Generic.Dictionary.KeyCollection<System.String, System.Int32>")]
    [InlineData("Fixtures.Counter.Add(2)", "bad self to 'Counter.Add'")]
    [InlineData("Fixtures.LoudCounter.Kind(c)", "bad self to 'LoudCounter.Kind'")]
    [InlineData("local x = Fixtures.Calculator.New() < Fixtures.Calculator.New()", "attempt to compare two")]
    public void MisusedNamesFailEveryTime(string statement, string message)
    {
        for (var i = 0; i < 2; i++)
        {
            var error = Assert.Throws<LuaException>(() => lua.DoString(Objects + "\n" + statement + " return 1"));
            Assert.Contains(message, error.LuaMessage);
            Assert.StartsWith("[string \"chunk\"]:", error.LuaMessage);
        }
        Assert.Equal(0, lua.StackTop);
    }

    // must: a class table holds nothing before a script names a member, and what a script stores in it stays
    [Fact]
    public void ClassTablesFillOnFirstUseAndKeepWhatScriptsStore()
    {
        var results = lua.DoString("""
            local C = Fixtures.Calculator
            local before = rawget(C, 'Twice')
            local twice = C.Twice(2)
            local after = rawget(C, 'Twice') ~= nil
            local missing = C.Nothing
            C.Nothing = 'mine'
            C.Twice = function(x) return -x end
            return before, twice, after, missing, C.Nothing, C.Twice(3), GlobalThing.Kind, C.Shared.Total
            """);
        Assert.Equal(new object?[] { null, 4.0, true, null, "mine", -3.0, "global", 100.0 }, results);
    }

    // must: members found in one state are found in another state as well, each with its own tables
    [Fact]
    public void AnotherStateFindsTheSameMembers()
    {
        lua.DoString("local c = Fixtures.Calculator.New(1) c:Add(1, 1, 1)");
        using var other = new LuaState();
        other.Register(FixtureTypes.All);
        Assert.Equal(new object?[] { null, 7.0 },
            other.DoString("return rawget(Fixtures.Calculator, 'Twice'), Fixtures.Calculator.New(4):Add(1, 1, 1)"));
    }
}
