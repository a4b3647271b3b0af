/*
 * Pins down what LuaSerializer.Deserialize makes of well-formed Lua table text for each kind of
 * target: objects, structs, scalars, enums, dictionaries, lists and arrays. The nested types are
 * the targets, and their LuaObject, LuaMember and LuaArray markers select members, rename them or
 * place array values. Theories pair a text with the expected value, and where the target is object
 * the expected value also fixes the type chosen. One test writes an object with Serialize and
 * reads it back, so the two directions must agree on escapes and number forms.
 */
using Lua;
using Xunit;

namespace Client.Tests.lua.TableText;

public class LuaSerializerReadTests
{
    public enum Kind
    {
        Fire = 3,
        Water = 5,
    }

    public class Pet
    {
        public string? name;
        public int level;
        public Kind kind;
        public long id;
        public ulong big;
        public double weight;
        public int? maybe;
        public Pet? friend;
        public List<int>? scores;
        public string[]? tags;
        public string Nick { get; set; } = "";
        /// <summary>
        /// There is no setter, so a value given for this key must be dropped without an error.
        /// </summary>
        public string ReadOnly => "fixed";
    }

    public class Placed
    {
        [LuaArray(IndexMode = ArrayIndexMode.ZeroBased)] public string[]? zero;
        [LuaArray(IndexMode = ArrayIndexMode.OneBased)] public int[]? one;
        [LuaArray(SkipNull = true)] public string[]? packed;
        public string[]? plain;
    }

    [LuaObject(IsExplicit = true)]
    public class Explicit
    {
        [LuaMember] public int a;
        [LuaMember("renamed")] public int b;
        public int c;
    }

    [LuaObject(IncludeNonPublic = true)]
    public class Private
    {
        /// <summary>
        /// Private, so it is filled only because the type asks for non-public members; the property
        /// below lets the test see it.
        /// </summary>
        int secret = -1;
        public int Secret => secret;
    }

    public class Clash
    {
        [LuaMember("x")] public int a;
        public int x;
    }

    public struct Point
    {
        public float x;
        public float y;
    }

    /// <summary>
    /// Blank text and text of comments alone count as no value, which gives null rather than a
    /// ParseException.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("  \t\r\n ")]
    [InlineData("-- only a comment")]
    [InlineData("--[[ block\n comment --]]  -- and a line\n")]
    public void TextWithoutAValueReadsAsNull(string text) => Assert.Null(LuaSerializer.Deserialize<Pet>(text));

    /// <summary>
    /// A comma after the last member is allowed, and a line comment ends at its line break, so the
    /// text after the break is read again.
    /// </summary>
    [Theory]
    [InlineData("{['name']='a',}")]
    [InlineData("{ ['name'] = 'a' }")]
    [InlineData("{\n\t[\"name\"]\t=\t\"a\" , \n}")]
    [InlineData("--[[x--]]{--c\n[\"name\"]--[[y--]]=--z\n'a'--w\n}--end")]
    public void SpacesAndCommentsMayStandBetweenTheParts(string text) =>
        Assert.Equal("a", LuaSerializer.Deserialize<Pet>(text)!.name);

    [Fact]
    public void ABlockCommentFollowedByAValueReadsTheValue() =>
        Assert.Empty(LuaSerializer.Deserialize<Dictionary<string, object>>("--[[x--]]{}")!);

    [Fact]
    public void AnObjectTakesItsMembersAndDropsUnknownKeys()
    {
        // The text mixes in what must not disturb the known members: an integer for a double, a
        // trailing comma in a nested table, and unknown keys holding nil, a table, a hex number
        // or, under a numeric key, a boolean. Unknown values still have to be read through to find
        // the next member.
        var pet = LuaSerializer.Deserialize<Pet>(
            "{[\"name\"]='Rex',[\"level\"]=3,[\"kind\"]='Water',[\"id\"]=123456789012345678,[\"big\"]=18446744073709551615," +
            "[\"weight\"]=2,[\"maybe\"]=4,[\"friend\"]={[\"name\"]='Tip',},[\"scores\"]={[1]=5,[2]=6},[\"tags\"]={[1]='a'}," +
            "[\"Nick\"]='R',[\"ReadOnly\"]='x',[\"unknown1\"]=nil,[\"unknown2\"]={[1]={}},[\"unknown3\"]=0x1F,[7]=true}")!;
        Assert.Equal("Rex", pet.name);
        Assert.Equal(3, pet.level);
        Assert.Equal(Kind.Water, pet.kind);
        Assert.Equal(123456789012345678L, pet.id);
        Assert.Equal(ulong.MaxValue, pet.big);
        Assert.Equal(2.0, pet.weight);
        Assert.Equal(4, pet.maybe);
        Assert.Equal("Tip", pet.friend!.name);
        Assert.Equal([5, 6], pet.scores);
        Assert.Equal(new[] { "a" }, pet.tags);
        Assert.Equal("R", pet.Nick);
        Assert.Equal("fixed", pet.ReadOnly);
    }

    [Fact]
    public void ObjectMarkersChooseAndRenameMembers()
    {
        var e = LuaSerializer.Deserialize<Explicit>("{[\"a\"]=1,[\"renamed\"]=2,[\"b\"]=3,[\"c\"]=4}")!;
        // The key b finds nothing, since that field answers only to renamed, and c has no marker
        // in an explicit type, so it stays 0.
        Assert.Equal((1, 2, 0), (e.a, e.b, e.c));
        Assert.Equal(9, LuaSerializer.Deserialize<Private>("{[\"secret\"]=9}")!.Secret);
        // A struct is a value type, so members set on a lost copy would come back as zeros here.
        var p = LuaSerializer.Deserialize<Point>("{[\"x\"]=1.5,[\"y\"]=-2}");
        Assert.Equal((1.5f, -2f), (p.x, p.y));
    }

    /// <summary>
    /// A decimal integer takes the first of int, long and ulong that holds it, and double beyond
    /// that: 18446744073709551615 is still a ulong, one more is a double. Hex gives a long even
    /// when small, so 0x10 is 16L. An exponent or a point gives a double. A numeric escape takes at
    /// most three decimal digits: \0651 is A followed by 1, and \66c is B followed by c.
    /// </summary>
    public static TheoryData<string, object> Untyped => new()
    {
        { "0x10", 16L },
        { "0xFFFFFFFFFF", 0xFFFFFFFFFFL },
        { "2147483647", 2147483647 },
        { "-2147483648", -2147483648 },
        { "4294967296", 4294967296L },
        { "-9223372036854775808", long.MinValue },
        { "18446744073709551615", ulong.MaxValue },
        { "18446744073709551616", 18446744073709551616.0 },
        { "1e3", 1000.0 },
        { "1E+20", 1e20 },
        { "-0.5", -0.5 },
        { "true", true },
        { "false", false },
        { "'\\065\\66c\\0651'", "ABcA1" },
        { "\"\\a\\b\\f\\n\\r\\t\\v\\\\\\\"\\'\\[\\]\"", "\a\b\f\n\r\t\v\\\"'[]" },
        { "'say \"hi\"'", "say \"hi\"" },
    };

    [Theory]
    [MemberData(nameof(Untyped))]
    public void ScalarsReadWithoutATargetKeepTheirKind(string text, object expected) =>
        Assert.Equal(expected, LuaSerializer.Deserialize<object>(text));

    [Fact]
    public void NaNAndNilRead()
    {
        Assert.True(double.IsNaN(LuaSerializer.Deserialize<double>("NaN")));
        Assert.True(float.IsNaN(LuaSerializer.Deserialize<float>("NaN")));
        // Nil gives the default of the target: 0 for a plain int, null for a nullable one or a
        // string.
        Assert.Equal(0, LuaSerializer.Deserialize<int>("nil"));
        Assert.Null(LuaSerializer.Deserialize<int?>("nil"));
        Assert.Null(LuaSerializer.Deserialize<string>("nil"));
    }

    [Fact]
    public void AnUntypedTableIsAMapWithTextKeys()
    {
        // Number keys become text, so [1] is found under "1". A nil value keeps its key with null,
        // unlike in Lua, where assigning nil removes the entry.
        var map = (Dictionary<string, object?>)LuaSerializer.Deserialize<object>("{[1]=true,['k']={[2]='v'},[3]=nil}")!;
        Assert.Equal(true, map["1"]);
        Assert.Equal("v", ((Dictionary<string, object?>)map["k"]!)["2"]);
        Assert.True(map.ContainsKey("3"));
        Assert.Null(map["3"]);
    }

    /// <summary>
    /// A half goes to the even neighbour: 2.5 gives 2 and 3.5 gives 4, where a cast would cut 3.5
    /// to 3 and rounding away from zero would make 2.5 a 3.
    /// </summary>
    public static TheoryData<string, object> Conversions => new()
    {
        { "2.5", 2 },
        { "3.5", 4 },
        { "-2.5", -2 },
        { "'12'", 12 },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void NumbersConvertToTheTargetHalvesToEven(string text, object expected) =>
        Assert.Equal(expected, LuaSerializer.Deserialize<int>(text));

    [Fact]
    public void ScalarsConvertToTextBooleansAndEnums()
    {
        Assert.Equal("5", LuaSerializer.Deserialize<string>("5"));
        // The text is the .NET form with a capital T, not the Lua word that was read.
        Assert.Equal("True", LuaSerializer.Deserialize<string>("true"));
        Assert.True(LuaSerializer.Deserialize<bool>("'true'"));
        Assert.Equal(2.0f, LuaSerializer.Deserialize<float>("2"));
        Assert.Equal(Kind.Fire, LuaSerializer.Deserialize<Kind>("3"));
        Assert.Equal(Kind.Fire, LuaSerializer.Deserialize<Kind>("'Fire'"));
        // No member has the value 7; a number is taken over without a check against the defined
        // ones, whereas an unknown name is refused.
        Assert.Equal((Kind)7, LuaSerializer.Deserialize<Kind>("7"));
        Assert.Equal(Kind.Water, LuaSerializer.Deserialize<Kind?>("'Water'"));
    }

    [Fact]
    public void CollectionsReadByTheirKind()
    {
        Assert.Equal(new Dictionary<int, string> { [1] = "a", [7] = "b" },
            LuaSerializer.Deserialize<Dictionary<int, string>>("{[1]='a',[7]='b'}"));
        Assert.Equal(new Dictionary<Kind, int> { [Kind.Fire] = 1 }, LuaSerializer.Deserialize<IDictionary<Kind, int>>("{['Fire']=1}"));
        // Lists ignore the keys and keep the order of the text: 9 comes first although its key is
        // 3. Arrays, in contrast, place values by key.
        Assert.Equal([9, 8, 7], LuaSerializer.Deserialize<List<int>>("{[3]=9,[1]=8,[2]=7}"));
        Assert.Equal([9, 8], LuaSerializer.Deserialize<IEnumerable<int>>("{[5]=9,[1]=8}"));
        Assert.Equal([[1], [2, 3]], LuaSerializer.Deserialize<int[][]>("{[1]={[1]=1},[2]={[1]=2,[2]=3}}"));
    }

    /// <summary>
    /// Without a key 0 the index is the key less one, and gaps are filled with null: keys 1 and 3
    /// give three slots. With a key 0 the index is the key itself. In the third text the 0 comes
    /// after the 2, so the start cannot be settled from the first key alone.
    /// </summary>
    public static TheoryData<string, string?[]> DefaultArrays => new()
    {
        { "{[1]='x',[3]='z'}", ["x", null, "z"] },
        { "{[0]='a',[1]='b'}", ["a", "b"] },
        { "{[2]='b',[0]='a'}", ["a", null, "b"] },
        { "{}", [] },
    };

    [Theory]
    [MemberData(nameof(DefaultArrays))]
    public void ArraysStartAtOneUnlessTheyHaveAKeyZero(string text, string?[] expected) =>
        Assert.Equal(expected, LuaSerializer.Deserialize<string[]>(text));

    [Fact]
    public void ArrayMarkersPlaceTheValues()
    {
        var p = LuaSerializer.Deserialize<Placed>(
            "{['zero']={[1]='x',[3]='z'},['one']={[2]=5},['packed']={[9]='c',[-4]='a',[5]=nil},['plain']={[1]='x',[3]='z'}}")!;
        // ZeroBased uses the key as the index even without a key 0, so slot 0 stays empty.
        Assert.Equal(new string?[] { null, "x", null, "z" }, p.zero);
        // OneBased puts key 2 at index 1, and the unfilled slot holds the int default.
        Assert.Equal(new[] { 0, 5 }, p.one);
        // SkipNull closes the gaps between keys and orders by key, -4, 5, 9, so a negative key is
        // fine here. The nil written under 5 still keeps its slot.
        Assert.Equal(new string?[] { "a", null, "c" }, p.packed);
        Assert.Equal(new string?[] { "x", null, "z" }, p.plain);
    }

    [Fact]
    public void WrittenObjectsReadBack()
    {
        // The values sit at the edges of what the text must carry: characters that need escapes,
        // the largest long and ulong, and 0.1, which has no exact binary form.
        var pet = new Pet
        {
            name = "tab\t\"quote\"\n", level = -1, kind = Kind.Fire, id = long.MaxValue, big = ulong.MaxValue, weight = 0.1,
            friend = new Pet { name = "f" }, scores = [1, 2], tags = ["a", "b"],
        };
        var back = LuaSerializer.Deserialize<Pet>(LuaSerializer.Serialize(pet))!;
        Assert.Equal((pet.name, pet.level, pet.kind, pet.id, pet.big, pet.weight), (back.name, back.level, back.kind, back.id, back.big, back.weight));
        Assert.Equal("f", back.friend!.name);
        Assert.Equal(pet.scores, back.scores);
        Assert.Equal(pet.tags, back.tags);
    }

    [Fact]
    public void ANullReaderIsRefused()
    {
        // The cast picks the TextReader overload. The exact message leaves no room for the
        // parameter name that ArgumentException appends when it is given one.
        var e = Assert.ThrowsAny<ArgumentException>(() => LuaSerializer.Deserialize<Pet>((TextReader)null!));
        Assert.Equal("Reader cannot be null", e.Message);
        // A null string, unlike a null reader, counts as text without a value.
        Assert.Null(LuaSerializer.Deserialize<Pet>((string?)null));
    }
}
