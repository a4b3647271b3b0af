/*
 * Checks the binary field format from both ends: what WriteToBytes produces from an object, and
 * what ReadFromBytes makes of written, hand-built and damaged blobs. Engine objects are not stored
 * in the blob itself; it holds indexes into a separate object array, so the two must travel
 * together from writer to reader. Everything and its helper types supply the fields to write,
 * while Blob lays out bytes by hand where the exact layout matters. The remaining tests cover the
 * container component, which decodes lazily and caches the result, its debug text, and the
 * collection of serializable types.
 */
using Engine;
using Engine.Testing;
using Xunit;

namespace Client.Tests.ui;

/// <summary>
/// Explicit values keep a member's number distinct from its position: Pear has to read back as -7,
/// not as 1.
/// </summary>
public enum Fruit
{
    Apple = 3,
    Pear = -7,
}

[Serializable]
public class Inner
{
    public int n;
    public string s = "";
}

/// <summary>One field of every kind the format writes.</summary>
public class Everything
{
    public char c;
    public char cjk;
    public sbyte sb;
    public short i16;
    public int i32;
    public long i64;
    public byte u8;
    public ushort u16;
    public uint u32;
    public ulong u64;
    public float f;
    public double d;
    public bool flag;
    public string text = "";
    public Fruit fruit;
    public Inner? inner;
    public GameObject? go;
    public Engine.Object? sameAgain;
    public GameObject? none;
    public Fruit[] fruits = [];
    public List<int> list = new();
    public List<List<string>> nested = new();
    public Inner[] inners = [];
    public GameObject?[] objects = [];
    public AnimationCurve? curve;
    public SpriteEx? sprite;
    public string? missing;
    /// <summary>
    /// The last members probe which fields are picked up: a private field with SerializeField is
    /// written, while a plain private one, a public NonSerialized one and a dictionary are left out
    /// of the expected keys.
    /// </summary>
    [SerializeField] int kept = 11;
    int dropped = 12;
    [NonSerialized] public int skipped = 13;
    public Dictionary<string, int> generic = new();

    public int Kept => kept;

    public int Dropped => dropped;
}

public class FieldContainerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case gets its own
    /// engine run, disposed when the case ends.
    /// </summary>
    readonly HeadlessRun run = new();

    public void Dispose() => run.Dispose();

    // must: every kind written by the build side reads back with its value and its type; lists come back as arrays,
    // enumerations as their numbers, and every reference to one object shares one index
    [Fact]
    public void EveryTagRoundTrips()
    {
        var go = new GameObject("target");
        var other = new GameObject("other");
        var texture = new Texture2D(4, 4);
        var sprite = Sprite.Create(texture, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f))!;
        var sheet = new SpriteSheetInfoScript();
        // The components mostly differ from one another, so a rectangle or padding read back in
        // the wrong order would show.
        var info = new SpriteInfo { rect = new Rect(1, 2, 3, 4), border = new Vector4(1, 0, 1, 0), pivod = new Vector2(0.5f, 0.25f), padding = new Vector4(0, 1, 2, 3) };
        // Values sit at or near the edge of their types so that a wrong width or sign is caught:
        // 250 read as a signed byte would be -6, and 65000 read as a short would be -536.
        var source = new Everything
        {
            c = 'A', cjk = '中', sb = -5, i16 = -300, i32 = int.MinValue, i64 = long.MaxValue, u8 = 250, u16 = 65000,
            u32 = uint.MaxValue, u64 = ulong.MaxValue, f = 1.5f, d = -2.25, flag = true, text = "确定 ok", fruit = Fruit.Pear,
            inner = new Inner { n = 4, s = "in" }, go = go, sameAgain = go,
            fruits = [Fruit.Apple, Fruit.Pear], list = [1, 2, 3], nested = [["a"], [], ["b", "c"]],
            inners = [new Inner { n = 1 }, new Inner { n = 2, s = "two" }], objects = [other, null, go],
            curve = new AnimationCurve(new Keyframe(0, 1, 0.5f, -0.5f), new Keyframe(2, 3)) { preWrapMode = WrapMode.Loop, postWrapMode = WrapMode.PingPong },
            sprite = new SpriteEx(sprite, info, sheet),
        };
        var types = new HashSet<Type>();
        var blob = SerializableFieldContainerHelper.WriteToBytes(source, out var objs, types);

        // Objects are listed in the order they are first met. The field go takes index 0,
        // sameAgain adds nothing, the objects array adds only other, and the sprite field adds its
        // sprite and then its sheet, giving indexes 0 to 3.
        Assert.Equal(new Engine.Object[] { go, other, sprite, sheet }, objs);
        Assert.Equal(new HashSet<Type> { typeof(Everything), typeof(Inner) }, types);

        var fields = SerializableFieldContainerHelper.ReadFromBytes(blob, objs)!;
        Assert.Equal("Everything", fields.className);
        // Keys follow declaration order, and fields left null, such as none and missing, still get
        // an entry.
        Assert.Equal(
            ["c", "cjk", "sb", "i16", "i32", "i64", "u8", "u16", "u32", "u64", "f", "d", "flag", "text", "fruit", "inner", "go",
             "sameAgain", "none", "fruits", "list", "nested", "inners", "objects", "curve", "sprite", "missing", "kept"],
            fields.Keys);
        // The first fifteen keys run from c to fruit. The casts matter because the values are
        // boxed, and each must keep its exact numeric type.
        Assert.Equal<object?>(['A', '中', (sbyte)-5, (short)-300, int.MinValue, long.MaxValue, (byte)250, (ushort)65000,
            uint.MaxValue, ulong.MaxValue, 1.5f, -2.25, true, "确定 ok", -7], fields.Values.Take(15));
        var inner = Assert.IsType<FieldDictionary>(fields["inner"]);
        Assert.Equal(("Inner", 4, "in"), (inner.className, inner["n"], inner["s"]));
        Assert.Same(go, fields["go"]);
        Assert.Same(go, fields["sameAgain"]);
        Assert.Null(fields.Get("none", out var hasNone));
        Assert.True(hasNone);
        Assert.Equal(new[] { 3, -7 }, Assert.IsType<int[]>(fields["fruits"]));
        Assert.Equal(new[] { 1, 2, 3 }, Assert.IsType<int[]>(fields["list"]));
        // The outer array is typed Array[] because its elements are arrays themselves; the empty
        // inner list keeps its place at index 1.
        var nested = Assert.IsType<Array[]>(fields["nested"]);
        Assert.Equal(new[] { "b", "c" }, Assert.IsType<string[]>(nested[2]));
        Assert.Empty(nested[1]);
        var inners = Assert.IsType<FieldDictionary[]>(fields["inners"]);
        Assert.Equal("two", inners[1]["s"]);
        // A null element survives in an array of engine objects because an object reference can be
        // written as none.
        Assert.Equal(new Engine.Object?[] { other, null, go }, Assert.IsType<Engine.Object[]>(fields["objects"]));
        var curve = Assert.IsType<AnimationCurve>(fields["curve"]);
        Assert.Equal((WrapMode.Loop, WrapMode.PingPong), (curve.preWrapMode, curve.postWrapMode));
        Assert.Equal(source.curve.keys, curve.keys);
        var spriteEx = Assert.IsType<SpriteEx>(fields["sprite"]);
        // The sprite and its sheet return as the same instances through the object array, while
        // the sprite info is compared value by value.
        Assert.Same(sprite, spriteEx.sprite);
        Assert.Same(sheet, spriteEx.sheetInfo);
        Assert.Equal((info.rect, info.border, info.pivod, info.padding),
            (spriteEx.spriteInfo!.rect, spriteEx.spriteInfo.border, spriteEx.spriteInfo.pivod, spriteEx.spriteInfo.padding));
        Assert.True(fields.ContainsKey("missing"));
        Assert.Equal(11, fields["kept"]);
    }

    // must: the layouts the format fixes decode as written by hand
    [Fact]
    public void HandWrittenBlobsDecode()
    {
        // The smallest blob: one length byte for an empty class name, then a four-byte field count
        // of zero. No object array is needed when nothing refers to one.
        var empty = SerializableFieldContainerHelper.ReadFromBytes([0, 0, 0, 0, 0], null)!;
        Assert.Equal("", empty.className);
        Assert.Empty(empty);

        var a = new GameObject("a");
        var b = new GameObject("b");
        var okBtn = new GameObject("okBtn");
        // Index 2 selects the third object passed to the reader. The counts field holds a count of
        // 3, one element tag shared by all elements, then the bare values. The curve holds two
        // wrap modes and a key count before its keys; in each key the second number is the
        // outgoing tangent and the last is the value, so 1, 0, 0, 1, 5 decodes to Keyframe(1, 5,
        // 1, 0).
        var blob = Blob.Object("Dialog", 4)
            .Field("okBtn", 35).I16(2)
            .Field("cancelBtn", 35).I16(-1)
            .Field("counts", 45).I32(3).I8(4).I32(7).I32(8).I32(9)
            .Field("curve", 60).I32(0).I32(0).I32(2)
            .F32(0).F32(1).I32(0).F32(0).F32(0)
            .F32(1).F32(0).I32(0).F32(1).F32(5)
            .Bytes();
        var fields = SerializableFieldContainerHelper.ReadFromBytes(blob, [a, b, okBtn])!;
        Assert.Same(okBtn, fields.Get("okBtn"));
        Assert.Null(fields.Get("cancelBtn", out var hasKey));
        Assert.True(hasKey);
        Assert.Null(fields.Get("closeBtn", out var hasClose));
        Assert.False(hasClose);
        Assert.Equal(new[] { 7, 8, 9 }, Assert.IsType<int[]>(fields["counts"]));
        var curve = Assert.IsType<AnimationCurve>(fields["curve"]);
        Assert.Equal(new[] { new Keyframe(0, 0, 0, 1), new Keyframe(1, 5, 1, 0) }, curve.keys);
    }

    public static TheoryData<string, byte[], string> Hostile()
    {
        var deep = new Blob().Str("d").I32(1);
        // Each round opens one more object inside the previous one, so the root plus MaxDepth
        // nested objects make MaxDepth + 1 levels. The closing field completes the blob, leaving
        // depth as the only reason to refuse it.
        for (var i = 0; i < SerializableFieldContainerHelper.MaxDepth; i++) deep.Field("x", 30).Str("d").I32(1);
        deep.Field("end", 0);
        // Each row holds a label, a blob and a fragment its error must contain. String lengths use
        // seven bits per byte, so FF FF 03 claims 65535 bytes where none follow, and six length
        // bytes exceed the limit of five. The last row is valid UTF-8 for a code point above
        // U+FFFF, which cannot fit in one char.
        return new TheoryData<string, byte[], string>
        {
            { "unlisted tag", Blob.Object("C", 2).Field("odd", 12).Field("next", 4).I32(1).Bytes(), "unknown type: 12" },
            { "unknown tag", Blob.Object("C", 1).Field("bad", -1).Bytes(), "unknown type: -1" },
            { "unlisted element tag", Blob.Object("C", 1).Field("arr", 40).I32(1).I8(13).I32(0).Bytes(), "unknown type: 13" },
            { "cut short", Blob.Object("C", 1).Field("n", 4).Raw(1, 2).Bytes(), "data ends" },
            { "field count beyond the data", Blob.Object("C", 1_000_000).Bytes(), "field count" },
            { "negative field count", Blob.Object("C", -1).Bytes(), "field count" },
            { "string longer than the data", new Blob().Raw(0xFF, 0xFF, 0x03).Bytes(), "claims" },
            { "length of more than five bytes", new Blob().Raw(0x80, 0x80, 0x80, 0x80, 0x80, 0x01).Bytes(), "five bytes" },
            { "array count beyond the data", Blob.Object("C", 1).Field("arr", 40).I32(int.MaxValue).I8(11).Bytes(), "claims" },
            { "negative array count", Blob.Object("C", 1).Field("arr", 45).I32(-2).I8(4).Bytes(), "claims" },
            { "curve key count beyond the data", Blob.Object("C", 1).Field("c", 60).I32(0).I32(0).I32(1000).Bytes(), "curve key count" },
            { "object index outside the array", Blob.Object("C", 1).Field("o", 35).I16(3).Bytes(), "outside" },
            { "repeated field name", Blob.Object("C", 2).Field("a", 0).Field("a", 0).Bytes(), "written twice" },
            { "nested too deep", deep.Bytes(), "deeper than" },
            { "broken character", Blob.Object("C", 1).Field("ch", 1).Raw(0xF0, 0x9F, 0x98, 0x80).Bytes(), "UTF-8" },
        };
    }

    // must: a blob that is cut, lies about its sizes, uses a tag the format lacks or nests without end fails with a
    // clear error and never allocates what it claims
    [Theory]
    [MemberData(nameof(Hostile))]
    public void HostileBlobsFailClearly(string why, byte[] blob, string message)
    {
        // One object is supplied, so only index 0 exists and the row that asks for index 3 falls
        // outside.
        var e = Assert.Throws<InvalidDataException>(() => SerializableFieldContainerHelper.ReadFromBytes(blob, [new GameObject("only")]));
        Assert.True(e.Message.Contains(message, StringComparison.Ordinal), $"{why}: {e.Message}");
    }

    // must: a container decodes once and keeps its result; a failed decode leaves it undecoded so the next call
    // tries again; Clear empties it for good
    [Fact]
    public void ContainerDecodesOnceRetriesAfterFailureAndClears()
    {
        var container = new GameObject("win").AddComponent<SerializableFieldContainerBehaviour>();
        Assert.Null(container.GetFieldDictionary());

        // The field needs four bytes for its integer and gets one, so decoding fails partway
        // through.
        container.data = Blob.Object("C", 1).Field("n", 4).Raw(1).Bytes();
        Assert.Throws<InvalidDataException>(container.GetFieldDictionary);
        Assert.Null(container.fields);

        container.data = Blob.Object("C", 1).Field("n", 4).I32(5).Bytes();
        var first = container.GetFieldDictionary()!;
        first.Set("n", 6);
        Assert.Same(first, container.GetFieldDictionary());
        // The edit is still visible; decoding the data again would have brought back 5.
        Assert.Equal(6, container.GetFieldDictionary()!.Get("n"));

        container.Clear();
        // Clear empties the very dictionary handed out earlier, so code still holding it sees no
        // fields either.
        Assert.Empty(first);
        Assert.Null(container.GetFieldDictionary());
    }

    // must: the debug texts show each byte in hex with a bar every eight, the bytes read as text, the objects and the fields
    [Fact]
    public void DebugTextsShowBytesObjectsAndFields()
    {
        var container = new GameObject("win").AddComponent<SerializableFieldContainerBehaviour>();
        container.data = Blob.Object("AB", 1).Field("x", 16).Raw(1).Bytes();
        var go = new GameObject("ref");
        container.unityObjs = [go, null];
        var fields = container.GetFieldDictionary()!;

        Assert.Equal(fields.GetType().FullName + "\n count:1\nx:True\n", fields.ToString());
        var text = container.ToString();
        // The eleven bytes are the length 2, A, B, the field count 1 in four little-endian bytes,
        // the length 1, x, tag 16 and the value 1. In the text part a zero byte is shown as a
        // backslash and 0, while other control characters appear as they are.
        Assert.Contains("\ndata(11): 02 41 42 01 00 00 00 01 | 78 10 01 (11|\u0002AB\u0001\\0\\0\\0\u0001x\u0010\u0001)\n", text);
        Assert.EndsWith($"\nunityObjs(2): (0,{go},GameObject), (1,,null), \nfields:{fields}", text);
    }

    // must: the build side refuses what the format cannot hold instead of writing a blob that reads back differently
    [Fact]
    public void WriterRefusesNullElementsThatHaveNoNone()
    {
        // The inner field is null here too and is accepted; only the null inside the array is
        // refused, and the message must name its index, 1.
        var e = Assert.Throws<ArgumentException>(() =>
            SerializableFieldContainerHelper.WriteToBytes(new Everything { inners = [new Inner(), null!] }, out _, new HashSet<Type>()));
        Assert.Contains("element 1", e.Message);
    }

    // must: collecting the serializable types walks object fields and object-array elements once each
    [Fact]
    public void AddSerializableTypeCollectsReachableObjectTypes()
    {
        var set = new HashSet<Type>();
        // Works from the type alone, without an instance, and must find the same set that
        // WriteToBytes collects from a filled one. The enumeration and the engine types are not
        // part of it.
        SerializableFieldContainerHelper.AddSerializableType(typeof(Everything), set);
        Assert.Equal(new HashSet<Type> { typeof(Everything), typeof(Inner) }, set);
    }
}
