/*
 * Pins the exact text LuaSerializer.Serialize gives for scalars, strings, lists, dictionaries and
 * objects, and how often DataWriter flushes its sink. The small nested types are fixtures for the
 * naming, inheritance and indexing rules, and Values pairs them with their expected text. Whole
 * strings are compared, so member order, the trailing comma and the lack of spaces all count.
 */
using Lua;
using Xunit;

namespace Client.Tests.lua.TableText;

public class LuaSerializerWriteTests
{
    /// <summary>
    /// Enum values are written as their underlying number, so Water gives -2 and not its name.
    /// </summary>
    public enum Kind
    {
        Fire = 3,
        Water = -2,
    }

    class Pet
    {
        public string? name;
        public int level;
    }

    /// <summary>
    /// Only the public field appears, under its LuaMember name: {["n"]="v",}.
    /// </summary>
    class Named
    {
        [LuaMember("n")] public string? name;
        public string Ignored { get; set; } = "property";
        internal string hidden = "hidden";
    }

    class Base
    {
        public int inherited = 1;
    }

    /// <summary>
    /// A class's own fields come before the inherited ones, so own precedes inherited in the text.
    /// </summary>
    class Derived : Base
    {
        public int own = 2;
    }

    class Arrays
    {
        [LuaArray(IndexMode = ArrayIndexMode.ZeroBased)] public int[]? zero;
        [LuaArray(IndexMode = ArrayIndexMode.OneBased)] public int[]? one;
        /// <summary>
        /// Without the attribute, keys count from 1, and a null element is skipped but keeps its
        /// index: ["a", null, "c"] gives keys 1 and 3.
        /// </summary>
        public List<string?>? plain;
    }

    [Fact]
    public void AnObjectIsWrittenAsBracketedMembersWithoutSpaces() =>
        Assert.Equal("{[\"name\"]=\"a\",[\"level\"]=3,}", LuaSerializer.Serialize(new Pet { name = "a", level = 3 }));

    /// <summary>
    /// 9007199254740993 is 2^53 + 1, which a double cannot hold, so it catches integers that are
    /// written by way of a double.
    /// </summary>
    public static TheoryData<object, string> Values => new()
    {
        { true, "true" },
        { false, "false" },
        { -42, "-42" },
        { 9007199254740993L, "9007199254740993" },
        { ulong.MaxValue, "18446744073709551615" },
        { 1.5, "1.5" },
        { 0.1f, "0.1" },
        { 1e20, "1E+20" },
        { double.NaN, "NaN" },
        { Kind.Fire, "3" },
        { Kind.Water, "-2" },
        { "q\"b\\s\a\b\f\n\r\t\v/é", "\"q\\\"b\\\\s\\a\\b\\f\\n\\r\\t\\v/é\"" },
        { new[] { "x", null, "z" }, "{[1]=\"x\",[3]=\"z\",}" },
        { new Dictionary<string, int> { ["b"] = 2, ["a"] = 1 }, "{[\"b\"]=2,[\"a\"]=1,}" },
        { new Dictionary<int, bool> { [5] = true }, "{[5]=true,}" },
        { new Dictionary<bool, int> { [false] = 1 }, "{[false]=1,}" },
        { new Pet(), "{[\"level\"]=0,}" },
        { new Named { name = "v" }, "{[\"n\"]=\"v\",}" },
        { new Derived(), "{[\"own\"]=2,[\"inherited\"]=1,}" },
        { new Arrays { zero = [7, 8], one = [9], plain = ["a", null, "c"] },
            "{[\"zero\"]={[0]=7,[1]=8,},[\"one\"]={[1]=9,},[\"plain\"]={[1]=\"a\",[3]=\"c\",},}" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void ValuesAreWrittenInTheirTableText(object value, string expected) =>
        Assert.Equal(expected, LuaSerializer.Serialize(value));

    [Fact]
    public void NullWritesNothing()
    {
        Assert.Null(LuaSerializer.Serialize(null));
        var text = new StringWriter();
        LuaSerializer.Serialize(null, text);
        Assert.Equal("", text.ToString());
    }

    // the sink is flushed once per 1,048,577 writes and at the end
    [Fact]
    public void TheWriterFlushesItsSinkPeriodically()
    {
        var sink = new CountingWriter();
        var writer = new DataWriter(sink);
        for (var i = 0; i < 1_048_577; i++) writer.Write("x");
        Assert.Equal(1, sink.Flushes);
        // One more write must not flush again, which shows that the count restarts after a
        // periodic flush.
        writer.Write("x");
        Assert.Equal(1, sink.Flushes);
        writer.Flush();
        Assert.Equal(2, sink.Flushes);
    }

    sealed class CountingWriter : StringWriter
    {
        public int Flushes { get; private set; }
        public override void Flush() => Flushes++;
    }
}
