/*
 * Pins down how LuaSerializer.Deserialize reports failure: with a ParseException that carries a
 * message, a line and a position. The tests go through Refused, which reads one text as a given
 * target type and hands back the exception for closer checks. Malformed syntax, a bad array index
 * and a bad enum value have messages of their own, while the remaining failures share one general
 * message.
 */
using Lua;
using Xunit;

namespace Client.Tests.lua.TableText;

public class LuaSerializerErrorTests
{
    public class Placed
    {
        [LuaArray(IndexMode = ArrayIndexMode.OneBased)] public int[]? one;
    }

    public class Clash
    {
        /// <summary>
        /// The marker gives this field the key x, which the next field already has, so the type is
        /// refused even for an empty table.
        /// </summary>
        [LuaMember("x")] public int a;
        public int x;
    }

    public enum Kind
    {
        Fire = 3,
    }

    /// <summary>
    /// Assert.Throws accepts ParseException itself and no other or derived type, so a
    /// FormatException that escapes unwrapped fails the test.
    /// </summary>
    static ParseException Refused<T>(string text) => Assert.Throws<ParseException>(() => LuaSerializer.Deserialize<T>(text));

    // the message, then the line and position the reader had reached, counting a tab as four
    [Theory]
    [InlineData("{} x", "Extra tailing strings found", 1, 4)]
    [InlineData("{[1]=2}}", "Extra tailing strings found", 1, 8)]
    [InlineData("--[[ open", "Closing tag for comment not found", 1, 10)]
    [InlineData("{[1]=2", "Open bracket at 0 is not closed", 1, 7)]
    [InlineData("{[1]", "Open bracket at 0 is not closed", 1, 5)]
    [InlineData("{[", "Open bracket at 0 is not closed", 1, 3)]
    [InlineData("{[1]={[2]=3}", "Open bracket at 0 is not closed", 1, 13)]
    [InlineData("{[1]={[2]=3,", "Open bracket at 5 is not closed", 1, 13)]
    [InlineData("{\n[1]=2 [2]=3}", "Separation comma expected", 2, 7)]
    [InlineData("{a=1}", "Expects table member open bracket but got 97", 1, 2)]
    [InlineData("{[1]=1,,}", "Expects table member open bracket but got 44", 1, 8)]
    [InlineData("{[1 =2}", "Table member bracket at 1 is not closed", 1, 5)]
    [InlineData("{[1] 2}", "= sign not found at 6", 1, 7)]
    [InlineData("{['ab}", "Quote at 2 was not closed", 1, 7)]
    [InlineData("'a\nb'", "Quote at 0 was not closed", 2, 1)]
    [InlineData("'a\\", "Quote at 0 was not closed", 1, 4)]
    [InlineData("'\\q'", "Unreconized escape sequence q", 1, 4)]
    [InlineData("{[ 'a']=1}", "Invalid Character", 1, 3)]
    [InlineData("{[1]=}", "Invalid Character", 1, 6)]
    [InlineData("@", "Invalid Character", 1, 1)]
    [InlineData("\t\tx", "Invalid Character", 1, 9)]
    [InlineData("\r\n\r\n x", "Invalid Character", 3, 2)]
    [InlineData("\r\rx", "Invalid Character", 3, 1)]
    [InlineData("tru", "Error reading boolean", 1, 4)]
    [InlineData("falsy", "Error reading boolean", 1, 6)]
    [InlineData("nul", "Failed to read nil", 1, 3)]
    [InlineData("Nan", "Failed to read NaN", 1, 4)]
    public void MalformedTextIsRefusedWithItsPlace(string text, string message, int line, int position)
    {
        var e = Refused<object>(text);
        Assert.Equal((message, line, position), (e.Message.Split('\n')[0], e.LineNumber, e.LinePosition));
        Assert.Equal(message + "\nat line " + line + " position " + position, e.Message);
    }

    [Fact]
    public void AnArrayValueBelowIndexZeroIsRefused()
    {
        // OneBased takes one off the key, so key 0 lands at -1. Position 17 lies past the inner
        // closing brace: the refusal comes after that table has been read.
        var e = Refused<Placed>("{['one']={[0]=1}}");
        Assert.Equal(("Invalid Index", 1, 17), (e.Message.Split('\n')[0], e.LineNumber, e.LinePosition));
        Assert.StartsWith("Invalid Index", Refused<string[]>("{[-1]='a'}").Message);
        Assert.StartsWith("Invalid Index", Refused<string[]>("{[0]='a',[-1]='b'}").Message);
    }

    [Fact]
    public void AnEnumTakesOnlyIntegersAndNames()
    {
        var e = Refused<Kind>("1.5");
        Assert.Equal(("Unable to convert enum", 1, 4), (e.Message.Split('\n')[0], e.LineNumber, e.LinePosition));
        Assert.StartsWith("Unable to convert enum", Refused<Kind>("true").Message);
        // Names match by case: the member is Fire, and the failed lookup is kept as the cause.
        Assert.IsType<ArgumentException>(Refused<Kind>("'fire'").InnerException);
    }

    // every other failure is one reading error that carries the cause
    [Fact]
    public void OtherFailuresAreWrappedWithTheirCause()
    {
        // The minus does not end the number: all of 1-2 is taken as one piece, hence position 4,
        // and only then fails to parse.
        var bad = Refused<object>("1-2");
        Assert.Equal(("Error parsing content", 1, 4), (bad.Message.Split('\n')[0], bad.LineNumber, bad.LinePosition));
        Assert.IsType<FormatException>(bad.InnerException);

        var twice = Refused<Dictionary<int, int>>("{[1]=1,[1]=2}");
        Assert.Equal(("Error parsing content", 1, 13), (twice.Message.Split('\n')[0], twice.LineNumber, twice.LinePosition));
        // An untyped table has text keys, so '1' and 1 collide.
        Assert.StartsWith("Error parsing content", Refused<object>("{['1']=1,[1]=2}").Message);
        Assert.StartsWith("Error parsing content", Refused<HashSet<int>>("{[1]=1}").Message);
        Assert.StartsWith("Error parsing content", Refused<Clash>("{}").Message);
        Assert.StartsWith("Error parsing content", Refused<int>("{}").Message);
        Assert.StartsWith("Error parsing content", Refused<int>("'x'").Message);
        Assert.StartsWith("Error parsing content", Refused<int>("NaN").Message);
        // This is 2^32, which fits a long but overflows the int target.
        Assert.StartsWith("Error parsing content", Refused<int>("4294967296").Message);
        Assert.StartsWith("Error parsing content", Refused<object>("0x").Message);
    }
}
