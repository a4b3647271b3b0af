/*
 * Checks PbCodec in both directions, with protoc as the independent reference and hand-written hex
 * for input that protoc would not produce. Decoded values pass through ValueText.Render, which
 * makes their CLR types part of the comparison, while encoded bytes are compared directly or read
 * back by protoc. The tests share one static pool holding the types of both proto files and only
 * hand it to Encode and Decode. Refusals must arrive as PbException, with the path of the field
 * where there is one.
 */
using LuaBinding.Pb;
using LuaBinding.Pb.Descriptors;

namespace LuaBinding.Tests.Pb.Codec;

public sealed class PbCodecTests
{
    const string Proto3 = "all3.proto";
    const string Proto2 = "legacy2.proto";

    /// <summary>
    /// Static because xUnit creates a new instance of the class for each test case, and an instance
    /// field would load the descriptor sets again each time. If loading throws, the type
    /// initializer fails and the tests here fail with it. A test that needs to load, remove or
    /// clear types should make its own pool, since a change here would reach the others.
    /// </summary>
    static readonly DescriptorPool Pool = LoadPool();

    // must: what protoc --encode writes decodes to the expected values, and encoding those values gives protoc's bytes
    [Theory]
    [InlineData(Proto3, "test3.Scalars",
        "i32: -5 i64: -9000000000 u32: 4294967295 u64: 18446744073709551615 s32: -2147483648 s64: -9223372036854775808 "
        + "f32: 4294967295 f64: 18446744073709551615 sf32: -1 sf64: -9223372036854775808 fl: 1.5 db: -2.25 flag: true "
        + "text: \"h\u00e9\" data: \"\\001\\377\" color: DARK",
        "{color=\"DARK\", data=0x01FF, db=-2.25d, f32=4294967295u, f64=18446744073709551615UL, fl=1.5f, flag=true, i32=-5, "
        + "i64=-9000000000L, s32=-2147483648, s64=-9223372036854775808L, sf32=-1, sf64=-9223372036854775808L, "
        + "text=\"h\u00e9\", u32=4294967295u, u64=18446744073709551615UL}")]
    [InlineData(Proto3, "test3.Scalars", "i32: 0 text: \"\" flag: false color: COLOR_NONE", "{}")]
    [InlineData(Proto3, "test3.Bag",
        "packed_ints: [1, -2, 300] loose_ints: [4, 5] zig: [-1, 1] colors: [RED, DARK] names: [\"a\", \"\"] "
        + "items { id: 1 name: \"x\" } items { id: 2 } ratios: [0.5] masks: [7]",
        "{colors=[\"RED\", \"DARK\"], items=[{id=1, name=\"x\"}, {id=2}], loose_ints=[4, 5], masks=[7u], names=[\"a\", \"\"], "
        + "packed_ints=[1, -2, 300], ratios=[0.5d], zig=[-1L, 1L]}")]
    [InlineData(Proto3, "test3.Bag",
        "counts { key: \"a\" value: 1 } counts { key: \"b\" value: 0 } by_id { key: -7 value { name: \"n\" } } "
        + "switches { key: true value: GREEN }",
        "{by_id={-7L={name=\"n\"}}, counts={\"a\"=1, \"b\"=0}, switches={true=\"GREEN\"}}")]
    [InlineData(Proto3, "test3.Bag", "pos { x: 1 y: -2 } prize { id: 3 } maybe: 0",
        "{maybe=0, pos={x=1f, y=-2f}, prize={id=3}}")]
    [InlineData(Proto2, "test2.Hero",
        "name: \"h\" level: 0 loose: [1, 2] packed: [3] sidekick { name: \"s\" cls: WARRIOR }",
        "{level=0, loose=[1, 2], name=\"h\", packed=[3], sidekick={cls=\"WARRIOR\", name=\"s\"}}")]
    public void DecodesWhatProtocEncodesAndEncodesItBack(string proto, string type, string text, string expected)
    {
        // The reference bytes come from protoc, so a mistake made alike in Encode and Decode
        // cannot cancel itself out.
        var wire = Protoc.Encode(proto, type, text);

        var decoded = PbCodec.Decode(Pool, type, wire);
        // Encodes the decoded object itself, so enum names, nested dictionaries and lists have to
        // be accepted in just the form in which Decode returns them.
        var encoded = PbCodec.Encode(Pool, type, decoded);

        // Render sorts fields by name and marks the CLR type, so expected texts are in ordinal
        // name order, not field order: 7u is a uint, and a plain 7 would fail.
        Assert.Equal(expected, ValueText.Render(decoded));
        // Byte equality also fixes the field order, the packed or unpacked layout and the absence
        // of proto3 zeros. For "i32: 0 text: \"\"" protoc writes no bytes, so a zero written out
        // by Encode would fail here.
        Assert.Equal(Convert.ToHexString(wire), Convert.ToHexString(encoded));
        Assert.Equal(Protoc.Canonical(proto, type, text), Protoc.Decode(proto, type, encoded));
    }

    // must: wire forms protoc does not write still decode: the other repeated layout, unknown fields, repeats
    [Theory]
    [InlineData("test3.Bag", "08010802", "{packed_ints=[1, 2]}")] // packed field sent unpacked
    [InlineData("test3.Bag", "12020304", "{loose_ints=[3, 4]}")] // unpacked field sent packed
    [InlineData("test3.Bag", "0801080212020304", "{loose_ints=[3, 4], packed_ints=[1, 2]}")]
    [InlineData("test3.Scalars", "A8060508 07", "{i32=7}")] // unknown varint field 101
    [InlineData("test3.Scalars", "A3060801A406 0809", "{i32=9}")] // unknown group 100 holding a field
    [InlineData("test3.Scalars", "A20603616263 0802 0803", "{i32=3}")] // unknown bytes; the last of a repeat wins
    [InlineData("test3.Scalars", "800109", "{color=9}")] // a number the enum does not name
    [InlineData("test3.Bag", "5005620178", "{note=\"x\"}")] // a later member of a oneof clears the earlier
    [InlineData("test3.Bag", "8A0102 0801 8A0103 120179", "{main={id=1, name=\"y\"}}")] // a repeated message merges
    [InlineData("test3.Bag", "3A00", "{counts={\"\"=0}}")] // a map entry without key and value
    public void DecodesOtherWireForms(string type, string hex, string expected) =>
        Assert.Equal(expected, ValueText.Render(PbCodec.Decode(Pool, type, Hex(hex))));

    // must: broken data is refused with a reason, never read past its end
    [Theory]
    [InlineData("test3.Scalars", "08", "truncated data")]
    [InlineData("test3.Scalars", "0896", "truncated data")]
    [InlineData("test3.Scalars", "720561", "field 'text': truncated data")]
    [InlineData("test3.Scalars", "08FFFFFFFFFFFFFFFFFFFF01", "malformed varint")]
    [InlineData("test3.Scalars", "0D00000000", "field 'i32': wrong wire type Fixed32 for a int32 field (it takes Varint)")]
    [InlineData("test3.Scalars", "7208", "field 'text': truncated data")]
    [InlineData("test3.Scalars", "0F", "invalid wire type 7")]
    [InlineData("test3.Scalars", "0001", "invalid field number 0")]
    [InlineData("test3.Scalars", "A406", "end-group 100 without its start")]
    [InlineData("test3.Scalars", "A306 0801", "truncated data")]
    [InlineData("test3.Bag", "3201 08", "field 'items[1].id': truncated data")]
    [InlineData("test3.Bag", "3203 0801", "field 'items': truncated data")]
    [InlineData("test3.Bag", "3A01 10", "field 'counts': truncated data")]
    [InlineData("test3.Bag", "3A02 1501", "field 'counts.value': wrong wire type Fixed32")]
    public void RefusesBrokenData(string type, string hex, string expected)
    {
        // The path tells where the data ran out. In "3201 08", tag 32 is field 6 with a length,
        // and the one byte inside is a tag without a value, so the error names 'items[1].id',
        // counting from 1 as Lua does. In "3203 0801" the length promises 3 bytes and 2 follow, so
        // the error belongs to 'items' itself.
        var error = Assert.Throws<PbException>(() => PbCodec.Decode(Pool, type, Hex(hex)));
        // Looks for a part of the message only, so a row can leave out the rest of the wording.
        Assert.Contains(expected, error.Message);
    }

    /// <summary>
    /// Each row has a type, the C# value to encode and the text protoc prints for the result, one
    /// line per field. Strings carry 64-bit numbers that a double cannot: -9007199254740993 is one
    /// beyond 2^53 in size and would be rounded. 0.0 is left out but -0.0 is written, as its sign
    /// bit is set. The zeros of 'maybe' and 'gold' stay because those fields have presence, as do
    /// the proto2 fields of Hero, while an empty list or map writes nothing.
    /// </summary>
    public static TheoryData<string, Dictionary<string, object?>, string> Conversions => new()
    {
        { "test3.Scalars", new() { ["i64"] = "-9007199254740993", ["u64"] = "18446744073709551615" },
            "i64: -9007199254740993\nu64: 18446744073709551615\n" },
        { "test3.Scalars", new() { ["s64"] = 4.0, ["f64"] = "12", ["sf64"] = "-3" }, "s64: 4\nf64: 12\nsf64: -3\n" },
        { "test3.Scalars", new() { ["i32"] = 0, ["text"] = "", ["flag"] = false, ["color"] = "COLOR_NONE", ["db"] = 0.0 }, "" },
        { "test3.Scalars", new() { ["db"] = -0.0 }, "db: -0\n" },
        { "test3.Scalars", new() { ["color"] = 2, ["fl"] = 3, ["u32"] = 7.0 }, "u32: 7\nfl: 3\ncolor: GREEN\n" },
        { "test3.Scalars", new() { ["color"] = -1 }, "color: DARK\n" },
        { "test3.Bag", new() { ["maybe"] = 0, ["gold"] = 0 }, "gold: 0\nmaybe: 0\n" },
        { "test3.Bag", new() { ["packed_ints"] = new List<object?>(), ["counts"] = new Dictionary<object, object?>() }, "" },
        { "test2.Hero", new() { ["name"] = "", ["plain"] = 0, ["alive"] = false }, "name: \"\"\nalive: false\nplain: 0\n" },
    };

    // must: values are converted to what the field holds; proto3 leaves zeros out, fields with presence keep them
    [Theory]
    [MemberData(nameof(Conversions))]
    public void EncodesConvertedValues(string type, Dictionary<string, object?> message, string expected)
    {
        // Protoc needs the proto file that declares the type, and the package prefix gives it:
        // "test2.Hero" is looked up in legacy2.proto, other names in all3.proto. A type from a
        // third package would need its own case.
        var proto = type.StartsWith("test2") ? Proto2 : Proto3;
        Assert.Equal(expected, Protoc.Decode(proto, type, PbCodec.Encode(Pool, type, message)));
    }

    /// <summary>
    /// Each row has a type, a value to refuse and the whole error message. Several sit just past a
    /// limit: "9223372036854775808" is one more than a long holds, and "18446744073709551616" one
    /// more than a ulong. Decimal strings are taken for 64-bit fields only, so "12" is refused for
    /// i32. In paths, list items count from 1, so a bad id in the second item is 'items[2].id', and
    /// map entries show their key, quoted if it is a string.
    /// </summary>
    public static TheoryData<string, Dictionary<string, object?>, string> BadValues => new()
    {
        { "test3.Scalars", new() { ["i32"] = "12" }, "field 'i32': number expected, got \"12\"" },
        { "test3.Scalars", new() { ["i32"] = 1.5 }, "field 'i32': whole number expected, got 1.5" },
        { "test3.Scalars", new() { ["i32"] = 3e9 }, "field 'i32': 3000000000 is out of range for int32" },
        { "test3.Scalars", new() { ["u32"] = -1 }, "field 'u32': -1 is out of range for uint32" },
        { "test3.Scalars", new() { ["u64"] = -1.0 }, "field 'u64': -1 is out of range for uint64" },
        { "test3.Scalars", new() { ["i64"] = 1e19 }, "field 'i64': 1E+19 is out of range for int64" },
        { "test3.Scalars", new() { ["i64"] = double.NaN }, "field 'i64': NaN is out of range for int64" },
        { "test3.Scalars", new() { ["i64"] = "12x" }, "field 'i64': number or decimal string expected, got \"12x\"" },
        { "test3.Scalars", new() { ["u64"] = "-1" }, "field 'u64': number or decimal string expected, got \"-1\"" },
        { "test3.Scalars", new() { ["i64"] = "9223372036854775808" }, "field 'i64': \"9223372036854775808\" is out of range for int64" },
        { "test3.Scalars", new() { ["u64"] = "18446744073709551616" }, "field 'u64': \"18446744073709551616\" is out of range for uint64" },
        { "test3.Scalars", new() { ["flag"] = 1 }, "field 'flag': boolean expected, got 1" },
        { "test3.Scalars", new() { ["text"] = 5 }, "field 'text': string expected, got 5" },
        { "test3.Scalars", new() { ["fl"] = "1.5" }, "field 'fl': number expected, got \"1.5\"" },
        { "test3.Scalars", new() { ["color"] = "PURPLE" }, "field 'color': \"PURPLE\" is not a value of enum .test3.Color" },
        { "test3.Scalars", new() { ["color"] = true }, "field 'color': name or number of enum .test3.Color expected, got true" },
        { "test3.Bag", new() { ["items"] = new List<object?> { new Dictionary<string, object?>(), new Dictionary<string, object?> { ["id"] = "x" } } },
            "field 'items[2].id': number expected, got \"x\"" },
        { "test3.Bag", new() { ["items"] = new List<object?> { 3 } }, "field 'items[1]': table (message .test3.Item) expected, got 3" },
        { "test3.Bag", new() { ["packed_ints"] = 3 }, "field 'packed_ints': table (a list) expected, got 3" },
        { "test3.Bag", new() { ["gold"] = 1, ["note"] = "x" }, "field 'note': oneof 'reward' has both 'gold' and 'note' set" },
        { "test3.Bag", new() { ["counts"] = new Dictionary<object, object?> { ["a"] = "b" } }, "field 'counts[\"a\"]': number expected, got \"b\"" },
        { "test3.Bag", new() { ["counts"] = new Dictionary<object, object?> { [1] = 1 } }, "field 'counts[1]': string expected, got 1" },
    };

    // must: a value that the field cannot hold is refused with the field's path, not truncated or guessed
    [Theory]
    [MemberData(nameof(BadValues))]
    public void RefusesValuesTheFieldCannotHold(string type, Dictionary<string, object?> message, string expected)
    {
        var error = Assert.Throws<PbException>(() => PbCodec.Encode(Pool, type, message));
        // Compares the complete message, so a change to the wording, the path or the way a value
        // is printed in PbCodec has to be made in the rows too.
        Assert.Equal(expected, error.Message);
    }

    // must: a table that contains itself ends in an error, not a stack overflow
    [Fact]
    public void RefusesAMessageThatContainsItself()
    {
        var hero = new Dictionary<string, object?> { ["name"] = "loop" };
        // The message is now its own sidekick, so encoding would go down without end. The depth
        // limit has to stop it, because .NET cannot catch a stack overflow and the whole test
        // process would die.
        hero["sidekick"] = hero;

        var error = Assert.Throws<PbException>(() => PbCodec.Encode(Pool, "test2.Hero", hero));

        Assert.Contains("nested deeper than 100", error.Message);
    }

    /// <summary>
    /// Loads add up, so the second set joins the first. The sets are requested with their imports,
    /// which test3.Bag needs: its field 'pos' has the type .common.Vec from another file.
    /// </summary>
    static DescriptorPool LoadPool()
    {
        var pool = new DescriptorPool();
        pool.Load(Protoc.DescriptorSet(Proto3));
        pool.Load(Protoc.DescriptorSet(Proto2));
        return pool;
    }

    /// <summary>
    /// Spaces in the rows only set groups of bytes apart and must go first, since
    /// Convert.FromHexString throws on them: "3201 08" becomes the three bytes 32 01 08.
    /// </summary>
    static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));
}
