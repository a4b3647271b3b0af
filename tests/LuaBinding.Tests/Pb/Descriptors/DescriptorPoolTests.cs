/*
 * Checks how DescriptorPool loads descriptor sets, resolves the types they name, and replaces or
 * forgets them. Valid sets come from protoc, while Set, File, Message and Field build small ones
 * in memory, including some that protoc itself would refuse to write. Each test fills a pool of
 * its own, because loads, removals and clearing change it. Where a lookup alone would not show
 * which definition is in use, the tests run PbCodec on the pool and compare the outcome.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using LuaBinding.Pb;
using LuaBinding.Pb.Descriptors;
using LuaBinding.Tests.Pb.Codec;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace LuaBinding.Tests.Pb.Descriptors;

public sealed class DescriptorPoolTests
{
    // must: proto2's declared defaults are read in every form protoc writes them; other fields default to zero
    [Theory]
    [InlineData("test2.Hero", "level", "1")]
    [InlineData("test2.Hero", "speed", "1.5f")]
    [InlineData("test2.Hero", "cls", "\"MAGE\"")]
    [InlineData("test2.Hero", "tag", "0x610162")]
    [InlineData("test2.Hero", "alive", "true")]
    [InlineData("test2.Hero", "score", "-40L")]
    [InlineData("test2.Hero", "big", "18446744073709551615UL")]
    [InlineData("test2.Hero", "motto", "\"hi\"")]
    [InlineData("test2.Hero", "ratio", "Infinityd")]
    [InlineData("test2.Hero", "plain", "0")]
    [InlineData("test2.Hero", "first", "\"WARRIOR\"")]
    [InlineData("test3.Scalars", "u64", "0UL")]
    [InlineData("test3.Scalars", "data", "0x")]
    [InlineData("test3.Scalars", "color", "\"COLOR_NONE\"")]
    public void ReadsDefaults(string type, string field, string expected)
    {
        var pool = new DescriptorPool();
        pool.Load(Protoc.DescriptorSet("legacy2.proto"));
        pool.Load(Protoc.DescriptorSet("all3.proto"));

        // Render shows the CLR type along with the value, so the default must already have the
        // type the field decodes to: "-40L" is a long, and "0x610162" is a byte array of three
        // bytes.
        Assert.Equal(expected, ValueText.Render(pool.FindMessage(type)!.FindField(field)!.GetDefault()));
    }

    /// <summary>
    /// The first column only labels the row. Zero bytes parse as a valid set without files, so that
    /// case needs a check of its own. 'Other' is refused because it lacks the leading dot of a
    /// resolved name; a dotted name whose type is absent loads, and fails only when used.
    /// </summary>
    public static TheoryData<string, byte[], string> BadSets => new()
    {
        { "text", "syntax = \"proto3\";"u8.ToArray(), "not a descriptor set (protoc -o output)" },
        { "empty", [], "not a descriptor set (protoc -o output): it holds no files" },
        { "truncated", Protoc.DescriptorSet("all3.proto")[..40], "not a descriptor set (protoc -o output)" },
        { "unresolved type", Set(File("bad", Message("M", Field("f", 1, Type.Message, "Other")))), "names its type 'Other' unresolved" },
        { "number twice", Set(File("bad", Message("M", Field("a", 1, Type.Int32), Field("b", 1, Type.Int32)))), ".bad.M declares field number 1 twice" },
        { "nameless field", Set(File("bad", Message("M", Field("", 1, Type.Int32)))), "a field has no name" },
    };

    // must: a set that is not protoc -o output, or does not hold together, is refused whole with a reason
    [Theory]
    [MemberData(nameof(BadSets))]
    public void RefusesBadSets(string what, byte[] set, string expected)
    {
        var pool = new DescriptorPool();
        // Gives the pool something to lose: the refused load must leave kept.K in place and add
        // nothing of its own, not even the parts that were sound.
        pool.Load(Set(File("kept", Message("K"))));

        var error = Assert.Throws<PbException>(() => pool.Load(set));

        Assert.True(error.Message.Contains(expected), $"{what}: {error.Message}");
        Assert.NotNull(pool.FindMessage("kept.K"));
        Assert.Null(pool.FindMessage("bad.M"));
    }

    // must: loads add up, so a type loaded later resolves a field that named it before
    [Fact]
    public void ResolvesTypesAcrossLoads()
    {
        var pool = new DescriptorPool();
        // Without its imports the set lacks .common.Vec, yet it loads; the gap shows only when a
        // value for 'pos' is encoded.
        pool.Load(Protoc.DescriptorSet("all3.proto", includeImports: false));
        var bag = new Dictionary<string, object?> { ["pos"] = new Dictionary<string, object?> { ["x"] = 2.0 } };

        var missing = Assert.Throws<PbException>(() => PbCodec.Encode(pool, ".test3.Bag", bag));
        pool.Load(Protoc.DescriptorSet("common.proto"));

        Assert.Equal("field 'pos': type .common.Vec of field 'pos' in .test3.Bag is not loaded", missing.Message);
        // The same pool and value now work. 4A is field 9 with a length, 05 the length, 0D field 1
        // as four fixed bytes, and 00000040 the float 2.0 in little-endian order.
        Assert.Equal("4A050D00000040", Convert.ToHexString(PbCodec.Encode(pool, ".test3.Bag", bag)));
    }

    // must: a type loaded again replaces the old one, also where another type refers to it
    [Fact]
    public void ALaterLoadReplacesAType()
    {
        var pool = new DescriptorPool();
        pool.Load(Set(File("r", Message("T", Field("a", 1, Type.Int32)), Message("Holder", Field("t", 1, Type.Message, ".r.T")))));
        // Decoding before the second load matters: it makes Holder use the old T, so a link kept
        // from this call would show up below. 0A02 opens field 1 with two bytes, and 0878 in it is
        // a = 120.
        Assert.Equal("{t={a=120}}", ValueText.Render(PbCodec.Decode(pool, "r.Holder", Convert.FromHexString("0A020878"))));

        pool.Load(Set(File("r", Message("T", Field("b", 1, Type.String)))));

        Assert.Equal("{b=\"x\"}", ValueText.Render(PbCodec.Decode(pool, "r.T", Convert.FromHexString("0A0178"))));
        // Holder was not in the second set, so it must both survive that load and follow its field
        // to the new T, where byte 78 is now the string "x".
        Assert.Equal("{t={b=\"x\"}}", ValueText.Render(PbCodec.Decode(pool, ".r.Holder", Convert.FromHexString("0A030A0178"))));
    }

    // must: clearing forgets every type, removing forgets one; names work with and without the leading dot
    [Fact]
    public void ClearsAndRemovesTypes()
    {
        var pool = new DescriptorPool();
        pool.Load(Protoc.DescriptorSet("all3.proto"));

        Assert.True(pool.Remove(".test3.Item"));
        Assert.True(pool.Remove("test3.Color"));
        // Both spellings mean one entry, so after the removal with the dot there is nothing left
        // to remove without it.
        Assert.False(pool.Remove("test3.Item"));
        Assert.Null(pool.FindMessage("test3.Item"));
        Assert.Null(pool.FindEnum(".test3.Color"));
        // Bag stays although its field 'items' refers to the removed Item.
        Assert.NotNull(pool.FindMessage(".test3.Bag"));
        Assert.NotNull(pool.FindMessage("test3.Bag".AsSpan()));

        pool.Clear();

        Assert.Empty(pool.Messages);
        Assert.Empty(pool.Enums);
    }

    /// <summary>
    /// Serializes the files to the same binary form that protoc -o writes, so Load takes them by
    /// its normal path.
    /// </summary>
    static byte[] Set(params FileDescriptorProto[] files)
    {
        var set = new FileDescriptorSet();
        set.File.AddRange(files);
        return set.ToByteArray();
    }

    /// <summary>
    /// The file name follows from the package, so two calls with "r" give two versions of r.proto,
    /// and a message T in it is known as .r.T.
    /// </summary>
    static FileDescriptorProto File(string package, params DescriptorProto[] messages)
    {
        var file = new FileDescriptorProto { Name = package + ".proto", Package = package, Syntax = "proto3" };
        file.MessageType.AddRange(messages);
        return file;
    }

    static DescriptorProto Message(string name, params FieldDescriptorProto[] fields)
    {
        var message = new DescriptorProto { Name = name };
        message.Field.AddRange(fields);
        return message;
    }

    /// <summary>
    /// The type name is passed on as given, so the caller decides whether it has the leading dot.
    /// It is set only when present, because the generated property throws on null.
    /// </summary>
    static FieldDescriptorProto Field(string name, int number, Type type, string? typeName = null)
    {
        var field = new FieldDescriptorProto
        {
            Name = name,
            Number = number,
            Type = type,
            Label = FieldDescriptorProto.Types.Label.Optional,
        };
        if (typeName is not null) field.TypeName = typeName;
        return field;
    }
}
