using Fixtures;

namespace LuaBinding.Tests;

/// <summary>How registered C# types look and behave from scripts.</summary>
public sealed class RegistrationTests : IDisposable
{
    readonly LuaState lua = new();

    public RegistrationTests() => lua.Register(FixtureTypes.All);

    public void Dispose() => lua.Dispose();

    object? Eval(string expression) => lua.DoString("return " + expression)[0];

    // must: names follow the C# names: namespaces as tables, nested types under the outer type, the global namespace as globals
    [Theory]
    [InlineData("Fixtures.Outer.Inner.Hello()", "inner")]
    [InlineData("GlobalThing.Name", "thing")]
    [InlineData("GlobalThing.Kind", "global")]
    [InlineData("Fixtures.Manager.instance.Value", 7.0)]
    [InlineData("Fixtures.Calculator.Twice(21)", 42.0)]
    [InlineData("Fixtures.Calculator.New(5).Total", 5.0)]
    [InlineData("Fixtures.Calculator.New().Name", "calc")]
    [InlineData("Fixtures.Mood.Angry", 5.0)]
    [InlineData("Fixtures.Calculator.MoodName(1)", "Calm")]
    [InlineData("Fixtures.Calculator.MoodName('Angry')", "Angry")]
    [InlineData("Fixtures.Calculator.Angriest() == Fixtures.Mood.Angry", true)]
    [InlineData("Fixtures.Calculator.New()[3]", 30.0)]
    [InlineData("Fixtures.NotRegistered", null)]
    public void ScriptsSeeTypesUnderTheirCSharpNames(string expression, object? expected) =>
        Assert.Equal(expected, Eval(expression));

    // must: a number that names a value of an enum parameter goes to it; any other number goes to an overload that
    // takes a number, even one that needs a default, and to the enum only when nothing else takes it
    [Theory]
    [InlineData("Fixtures.Calculator.Turn('x', Fixtures.Mood.Angry)", "mood Angry")]
    [InlineData("Fixtures.Calculator.Turn('x', 1)", "mood Calm")]
    [InlineData("Fixtures.Calculator.Turn('x', 90)", "angle 90")]
    [InlineData("Fixtures.Calculator.Turn('x', 2.5)", "angle 2.5")]
    [InlineData("Fixtures.Calculator.Turn('x', 5, 2)", "angle 10")]
    [InlineData("Fixtures.Calculator.MoodName(3)", "3")]
    public void NumbersGoToAnEnumOnlyWhenTheyNameItsValue(string expression, string expected) =>
        Assert.Equal(expected, Eval(expression));

    // must: a 32-bit signed parameter takes a hexadecimal literal with the top bit set as the same 32 bits
    [Theory]
    [InlineData("0xee71ced5", -589062742.0)]
    [InlineData("0xffffffff", -2.0)]
    [InlineData("0x7fffffff / 2", 2147483646.0)]
    [InlineData("bit.tobit(0xee71ced5)", -589062742.0)]
    public void IntParametersTakeHexLiteralsAsTheirBits(string argument, double expected) =>
        Assert.Equal(expected, Eval($"Fixtures.Calculator.Twice({argument})"));

    // must: overloads are chosen by argument count, then by the Lua types of the arguments; a whole number beyond an
    // integer type's range fits that type worse than a floating-point one
    [Theory]
    [InlineData("1", "int")]
    [InlineData("1.5", "double")]
    [InlineData("-2^31", "int")]
    [InlineData("2^31", "double")]
    [InlineData("'text'", "string")]
    [InlineData("c", "calculator")]
    [InlineData("1, 2", "int,int")]
    [InlineData("{}", "table")]
    [InlineData("function(x) return x end", "function")]
    public void OverloadsAreChosenByCountThenLuaTypes(string arguments, string expected) =>
        Assert.Equal(expected, lua.DoString($"local c = Fixtures.Calculator.New() return c:Describe({arguments})")[0]);

    // must: a number goes to a string parameter only when no overload takes it as it is, even one with a params array
    [Theory]
    [InlineData("'M.f', 5", "M.f(1)")]
    [InlineData("'M.f', 5, true", "M.f(2)")]
    [InlineData("'M', 'f'", "M.f(0)")]
    [InlineData("'M', 'f', 5", "M.f(1)")]
    [InlineData("1, 2", "1.2(0)")]
    public void ANumberIsTakenAsAStringOnlyAsALastResort(string arguments, string expected) =>
        Assert.Equal(expected, lua.DoString($"local c = Fixtures.Calculator.New() return c:Route({arguments})")[0]);

    // must: a lone table in the params position is the array itself, unless a table is a value of the element type
    // (object, a table reference), when it is the one argument
    [Theory]
    [InlineData("c:Sum({4, 5})", 9.0)]
    [InlineData("c:Route('f', {})", "f(1)")]
    [InlineData("c:Route('f', {1, 2})", "f(1)")]
    [InlineData("c:Route('f', 1, 2)", "f(2)")]
    [InlineData("c:Route('f', c:Parts())", "f(2)")]
    public void ALoneTableInTheParamsPosition(string call, object expected) =>
        Assert.Equal(expected, lua.DoString($"local c = Fixtures.Calculator.New() return {call}")[0]);

    // must: a Lua table fills a dictionary parameter, keys and values converted like arguments; a handle passes as it is
    [Theory]
    [InlineData("Fixtures.Calculator.Pairs({ b = 2, a = 1.0 })", "a=1,b=2")]
    [InlineData("Fixtures.Calculator.Pairs({})", "")]
    [InlineData("Fixtures.Calculator.Pairs(nil)", "none")]
    [InlineData("Fixtures.Calculator.Pairs(Fixtures.Calculator.Made())", "made=1")]
    [InlineData("Fixtures.Calculator.Names({ 'x', 'y', [10] = 5 })", "1:x,2:y,10:5")]
    public void TablesFillDictionaries(string expression, string expected) => Assert.Equal(expected, Eval(expression));

    // must: out parameters are left out and returned after the return value; ref parameters are passed and returned
    [Theory]
    [InlineData("c:TryParse('42')", new object[] { true, 42.0 })]
    [InlineData("c:TryParse('x')", new object[] { false, 0.0 })]
    [InlineData("c:TryParse('42', nil)", new object[] { true, 42.0 })]
    [InlineData("c:Find('b')", new object[] { 1.0 })]
    [InlineData("c:Find('b', nil)", new object[] { 1.0, true })]
    [InlineData("c:Find('z', nil)", new object[] { -1.0, false })]
    [InlineData("c:Pick('a', nil)", new object[] { "value" })]
    [InlineData("c:Swap(1, 2)", new object[] { 2.0, 1.0 })]
    [InlineData("c:Bump(4)", new object[] { 50.0, 5.0 })]
    [InlineData("c:Sum()", new object[] { 0.0 })]
    [InlineData("c:Sum(1, 2, 3)", new object[] { 6.0 })]
    [InlineData("c:Sum({4, 5})", new object[] { 9.0 })]
    [InlineData("c:Join('-', 'a', 1, true)", new object[] { "a-1-True" })]
    [InlineData("c:Greet()", new object[] { "hello you x1" })]
    [InlineData("c:Greet('bob')", new object[] { "hello bob x1" })]
    [InlineData("c:Greet(nil, 3)", new object[] { "hello you x3" })]
    [InlineData("c:Greet('世界'), #c:Greet('世界')", new object[] { "hello 世界 x1", 15.0 })]
    public void OutRefParamsAndDefaultsTravelAsScriptsExpect(string call, object[] expected) =>
        Assert.Equal(expected, lua.DoString($"local c = Fixtures.Calculator.New() return {call}"));

    // must: fields and properties read and write, instance and static
    [Fact]
    public void FieldsAndPropertiesReadAndWrite()
    {
        var results = lua.DoString("""
            local c = Fixtures.Calculator.New(1)
            c.Total = 10
            c.Name = 'renamed'
            Fixtures.Calculator.StaticCalls = 3
            return c:Add(1, 2, 3), c.Name, Fixtures.Calculator.StaticCalls
            """);
        Assert.Equal(new object[] { 16.0, "renamed", 3.0 }, results);
        Assert.Equal(3, Calculator.StaticCalls);
    }

    // must: a struct's method and field setters change the value that the script holds; operators work
    [Fact]
    public void StructsMutateInPlaceAndHaveOperators()
    {
        var results = lua.DoString("""
            local p = Fixtures.Point.New(1, 2)
            p:Scale(2)
            local q = Fixtures.Point.New()
            q.X = 9
            local r = p + q
            local s = p * 10
            return p.X, p.Y, q.X, r.X, s.Y, tostring(p)
            """);
        Assert.Equal(new object[] { 2.0, 4.0, 9.0, 11.0, 40.0, "(2, 4)" }, results);
    }

    // must: the same C# object always comes back as the same userdata
    [Fact]
    public void TheSameObjectIsTheSameUserdata()
    {
        var results = lua.DoString("""
            local a, b = Fixtures.Calculator.Shared, Fixtures.Calculator.Shared
            local t = {} t[a] = 1
            return rawequal(a, b), t[b]
            """);
        Assert.Equal(new object[] { true, 1.0 }, results);
    }

    // must: byte arrays travel as handles, a Lua string is accepted where one is expected, and the helper converts
    [Fact]
    public void ByteArraysAreHandlesAndStringsAreAccepted()
    {
        var results = lua.DoString("""
            local c = Fixtures.Calculator.New()
            local b = c:Bytes('h\0llo')
            return type(b), #b, b[0], c:Length('abc'), c:Length(b), LuaBinding.LuaBytes.ToLuaString(b),
                #LuaBinding.LuaBytes.ToBytes('xyz')
            """);
        Assert.Equal(new object[] { "userdata", 5.0, 104.0, 3.0, 5.0, "h\0llo", 3.0 }, results);
    }

    [Fact]
    public void TypeofGivesTheSystemType()
    {
        Assert.Equal(typeof(Calculator), Eval("typeof(Fixtures.Calculator)"));
        Assert.Equal(typeof(Calculator), Eval("typeof(Fixtures.Calculator.New())"));
        Assert.Equal(typeof(Point), Eval("typeof('Fixtures.Point')"));
    }

    // must: misuse gives an error naming the member and the argument
    [Theory]
    [InlineData("Fixtures.Calculator.New().Nope", "field or property 'Nope' does not exist on Fixtures.Calculator")]
    [InlineData("Fixtures.Calculator.Twice('x')", "bad argument #1 to 'Calculator.Twice' (x: number expected, got string)")]
    [InlineData("Fixtures.Calculator.Twice(2^32)", "bad argument #1 to 'Calculator.Twice' (x: 4294967296 is out of range for int)")]
    [InlineData("Fixtures.Calculator.Twice(-2^31 - 1)", "bad argument #1 to 'Calculator.Twice' (x: -2147483649 is out of range for int)")]
    [InlineData("Fixtures.Calculator.New():Add(1, 2)", "Calculator.Add takes 3 arguments, got 2")]
    [InlineData("Fixtures.Calculator.New():TryParse('1', 5)", "Calculator.TryParse takes 1 argument (and nil for 1 out argument), got 2")]
    [InlineData("Fixtures.Calculator.New().Add(1, 2, 3)", "bad self to 'Calculator.Add'")]
    [InlineData("Fixtures.Calculator.New():Describe(true)", "no overload of Calculator.Describe takes (boolean)")]
    [InlineData("Fixtures.Calculator.Pairs({ a = 'x' })", "bad argument #1 to 'Calculator.Pairs' (table entry: number expected, got string)")]
    [InlineData("Fixtures.Calculator.Pairs({ a = 2^40 })", "bad argument #1 to 'Calculator.Pairs' (table entry: 1099511627776 is out of range for int)")]
    public void MisuseNamesTheMemberAndArgument(string expression, string message)
    {
        // not a tail call, so that the script's line is still on the stack to be named
        var error = Assert.Throws<LuaException>(() => lua.DoString($"local x = {expression} return x"));
        Assert.Contains(message, error.LuaMessage);
        Assert.StartsWith("[string \"chunk\"]:1:", error.LuaMessage);
    }

    // must: registering every type may run on a worker thread, and the state is usable on its own thread after
    [Fact]
    public void RegistrationOnAWorkerThreadThenUseHere()
    {
        using var fresh = new LuaState();
        Exception? failure = null;
        var worker = new Thread(() =>
        {
            try
            {
                fresh.Register(FixtureTypes.All);
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(60)));
        Assert.Null(failure);
        Assert.Equal(0, fresh.StackTop);
        Assert.Equal(16.0, fresh.DoString("return Fixtures.Calculator.New(10):Add(1, 2, 3)")[0]);
    }
}
