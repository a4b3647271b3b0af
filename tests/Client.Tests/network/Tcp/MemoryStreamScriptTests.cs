using LuaBinding;
using Xunit;
using Stream = Morvane.MemoryStream;

namespace Client.Tests.network.Tcp;

/// <summary>The byte stream, its pool and the network helpers as the scripts call them through the binding.</summary>
public sealed class MemoryStreamScriptTests : IDisposable
{
    readonly NetworkRun engine = new();
    readonly LuaState lua;

    public MemoryStreamScriptTests()
    {
        lua = engine.StartLua("Stream, Pool, Util = Morvane.MemoryStream, Morvane.MemoryStreamPool, Morvane.MrvLuaUtil");
    }

    public void Dispose() => engine.Dispose();

    static string Hex(byte[]? bytes) => Convert.ToHexString(bytes ?? []);

    // must: Lua numbers reach every writer as its own width and sign, and strings or byte handles as blobs and appends
    [Theory]
    [InlineData("s:writeInt8(-1) s:writeUint8(255)", "FFFF")]
    [InlineData("s:writeInt16(-2) s:writeUint16(65535)", "FEFFFFFF")]
    [InlineData("s:writeInt32(-2) s:writeUint32(4294967295)", "FEFFFFFFFFFFFFFF")]
    [InlineData("s:writeInt64(-2)", "FEFFFFFFFFFFFFFF")]
    [InlineData("s:writeUint64(2^40 + 1)", "0100000000010000")]
    [InlineData("s:writeFloat(1) s:writeDouble(-0.5)", "0000803F000000000000E0BF")]
    [InlineData("s:writeString('ab')", "616200")]
    [InlineData("s:writeBlob('\\7\\0\\8')", "03000000070008")]
    [InlineData("s:writeBlob(Util.Utf8ToByte('é'))", "02000000C3A9")]
    [InlineData("s:append(Util.stringToBytes('xyz'), 1, 2)", "797A")]
    [InlineData("local t = Stream.New() t:writeInt16(7) t:writeInt16(9) t:readInt16() s:append(t:data(), t.rpos, t:length())", "0900")]
    public void ScriptsWriteEveryEncoding(string script, string hex)
    {
        lua.DoString("s = Stream.New() " + script);

        Assert.Equal(hex, Hex(((Stream)lua["s"]!).getbuffer()));
    }

    // must: every reader answers the scripts with plain numbers, the packed pair both as a value and through its out
    // parameter, and blobs and copies as byte handles that index from 0
    [Theory]
    [InlineData("FFFF", "return s:readInt8(), s:readUint8()", new object[] { -1.0, 255.0 })]
    [InlineData("FEFFFFFFFFFFFFFF", "return s:readInt32(), s:readUint32()", new object[] { -2.0, 4294967295.0 })]
    [InlineData("FEFFFFFFFFFFFFFF", "return s:readInt64()", new object[] { -2.0 })]
    [InlineData("9000FF", "local v = s:readPackXZ() return v.x, v.y", new object[] { -2.0, 1.9921875 })]
    [InlineData("9000FF", "return s:readPackXZ_New()", new object[] { -2.0, 1.9921875 })]
    [InlineData("0088", "return s:readPackY()", new object[] { -2.0 })]
    [InlineData("61620063", "return s:readString(), s:readString(), s:readEOF()", new object[] { "ab", "c", true })]
    [InlineData("020000000708", "local b = s:readBlob() return #b, b[0], b[1], s:length()", new object[] { 2.0, 7.0, 8.0, 0.0 })]
    [InlineData("010203", "s.rpos = 1 local b = s:getbuffer() return #b, b[0], s:length()", new object[] { 2.0, 2.0, 2.0 })]
    [InlineData("010203", "s:readSkip(9) return s.rpos, s.wpos, s:readUint8()", new object[] { 3.0, 3.0, 0.0 })]
    public void ScriptsReadEveryEncoding(string hex, string script, object[] expected)
    {
        var s = new Stream();
        var bytes = Convert.FromHexString(hex);
        s.append(bytes, 0, (uint)bytes.Length);
        lua["s"] = s;

        Assert.Equal(expected, lua.DoString(script));
    }

    // must: unsigned writers take the signed value of their width as bit returns it, and 64-bit writers take
    // the decimal form that carries values past 2^53 exactly
    [Theory]
    [InlineData("s:writeUint32(-1)", "FFFFFFFF")]
    [InlineData("s:writeUint32(bit.bor(0x80000000, 1))", "01000080")]
    [InlineData("s:writeUint16(-2) s:writeUint8(-1)", "FEFFFF")]
    [InlineData("s:writeUint64('18446744073709551615')", "FFFFFFFFFFFFFFFF")]
    [InlineData("s:writeUint64('-1')", "FFFFFFFFFFFFFFFF")]
    [InlineData("s:writeInt64('9007199254740993')", "0100000000002000")]
    [InlineData("s:writeInt64('-9223372036854775808')", "0000000000000080")]
    [InlineData("s:writeInt32(7.9)", "07000000")]
    public void ScriptsWriteSignedFormsAndExact64BitValues(string script, string hex)
    {
        lua.DoString("s = Stream.New() " + script);

        Assert.Equal(hex, Hex(((Stream)lua["s"]!).getbuffer()));
    }

    // must: a number the parameter cannot hold is a script error naming the parameter, never another value
    [Theory]
    [InlineData("s:writeUint32(2^32)")]
    [InlineData("s:writeUint32(-2^31 - 1)")]
    [InlineData("s:writeInt32(2^32)")]
    [InlineData("s:writeInt32(-2^31 - 1)")]
    [InlineData("s:writeUint8(256)")]
    [InlineData("s:writeInt16(-32769)")]
    [InlineData("s:writeInt64('9223372036854775808')")]
    [InlineData("s:writeUint64('99999999999999999999')")]
    [InlineData("s:writeInt32(0/0)")]
    public void NumbersOutOfRangeAreScriptErrors(string script)
    {
        var error = Assert.Throws<LuaException>(() => lua.DoString("s = Stream.New() " + script));

        Assert.Matches(@"bad argument #1 to '[\w.]*write\w+' \(v: ", error.LuaMessage);
        Assert.Contains("out of range", error.LuaMessage);
        Assert.Equal(0, ((Stream)lua["s"]!).length());
    }

    // must: 64-bit reads are exact, numbers up to 2^53 and decimal strings beyond, and write back unchanged
    [Theory]
    [InlineData("0000000000002000", "9007199254740992", "9007199254740992")]
    [InlineData("0100000000002000", "9007199254740993", "9007199254740993")]
    [InlineData("FFFFFFFFFFFFFF7F", "9223372036854775807", "9223372036854775807")]
    [InlineData("0100000000000080", "-9223372036854775807", "9223372036854775809")]
    [InlineData("FEFFFFFFFFFFFFFF", "-2", "18446744073709551614")]
    public void ScriptsRead64BitValuesExactly(string hex, string signed, string unsigned)
    {
        var s = new Stream();
        var bytes = Convert.FromHexString(hex);
        s.append(bytes, 0, (uint)bytes.Length);
        s.append(bytes, 0, (uint)bytes.Length);
        lua["s"] = s;

        var results = lua.DoString("""
            local a, b = s:readInt64(), s:readUint64()
            local t = Stream.New() t:writeInt64(a) t:writeUint64(b)
            return a, b, t:readInt64() == a, t:readUint64() == b
            """);

        static string? Text(object? v) => v is double d ? ((long)d).ToString() : (string?)v;
        Assert.Equal(signed, Text(results[0]));
        Assert.Equal(unsigned, Text(results[1]));
        Assert.Equal(true, results[2]);
        Assert.Equal(true, results[3]);
    }

    // must: a blob longer than what is left fails in the calling script with the reason
    [Fact]
    public void AShortBlobIsAScriptError()
    {
        var error = Assert.Throws<LuaException>(() => lua.DoString("local s = Stream.New() s:writeUint32(5) s:writeUint8(1) s:readBlob()"));

        Assert.Contains("readBlob", error.Message);
    }

    // must: the pool takes streams back empty and answers its statistics with the element count as a second result
    [Fact]
    public void ScriptsUseThePoolAndItsStatistics()
    {
        var results = lua.DoString("""
            local s = Pool.Create()
            s:writeInt32(1)
            local before = Pool.GetSize()
            Pool.Recycle(s)
            Pool.Recycle(nil)
            local arrays, elements = Pool.GetByteArrayPoolSize()
            return Pool.GetSize() - before, s:data(), s:length(), Pool.Create() == s, Stream.BUFFER_MIN,
                type(arrays), type(elements)
            """);

        Assert.Equal(new object?[] { 1.0, null, 0.0, true, 16.0, "number", "number" }, results);
    }

    // must: a stream's outgrown and released arrays go back to the byte-array pool, the next stream takes them
    // instead of new ones, and the pool's statistics report what it holds
    [Fact]
    public void PooledStreamsReuseTheirArrays()
    {
        var results = lua.DoString("""
            local s = Pool.Create()
            s:writeUint8(1)
            local first = s:data()
            for i = 2, 17 do s:writeUint8(i) end
            local grown = { Pool.GetByteArrayPoolSize() }
            Pool.Recycle(s)
            local released = { Pool.GetByteArrayPoolSize() }
            local t = Pool.Create()
            t:writeUint8(1)
            local taken = { Pool.GetByteArrayPoolSize() }
            return grown[1], grown[2], released[1], released[2], taken[1], taken[2], t:data() == first
            """);

        Assert.Equal(new object?[] { 1.0, 16.0, 2.0, 48.0, 1.0, 32.0, true }, results);
    }

    // must: a script calls Lua by module and name or by a dotted name, with arguments of any Lua type
    [Theory]
    [InlineData("Util.CallMethod('M', 'f', 1, 2)", "1,2")]
    [InlineData("Util.CallMethod('M.f', 5)", "5,nil")]
    [InlineData("Util.CallMethod('M.f', 5, true)", "5,true")]
    [InlineData("Util.CallMethod('M.f')", "nil,nil")]
    [InlineData("Util.CallMethod('M', 'f', 'x')", "x,nil")]
    public void ScriptsCallFunctionsByName(string call, string expected)
    {
        lua.DoString("M = { f = function(a, b) return tostring(a) .. ',' .. tostring(b) end }");

        Assert.Equal(expected, lua.DoString("return " + call + "[0]")[0]);
    }

    // must: the text and copy helpers take Lua strings and byte handles alike
    [Fact]
    public void ScriptsConvertTextsAndCopyBytes()
    {
        var results = lua.DoString("""
            local utf8 = Util.Utf8ToByte('中文')
            local dst = Util.stringToBytes('....')
            Util.ArrayCopy(Util.stringToBytes('abc'), 1, dst, 2, 2)
            return #utf8, Util.ByteToUtf8(utf8), Util.ByteToUtf8('中'), Util.bytesToString(dst), Util.bytesToString('a\200')
            """);

        Assert.Equal(new object?[] { 6.0, "中文", "中", "..bc", "a?" }, results);
    }

    // must: a script writes a file from a Lua string, reads it back as a byte handle and deletes it
    [Fact]
    public void ScriptsWriteReadAndDeleteFiles()
    {
        lua["folder"] = Path.Combine(engine.Folder, "saves");
        var results = lua.DoString("""
            Util.createFile(folder, 'slot.bin', 'a\0b')
            local back = Util.loadFile(folder, 'slot.bin', true)
            Util.deleteFile(folder .. '/slot.bin')
            return #back, back[1], #Util.loadFile(folder, 'slot.bin', false)
            """);

        Assert.Equal(new object?[] { 3.0, 0.0, 0.0 }, results);
        Assert.False(File.Exists(Path.Combine(engine.Folder, "saves", "slot.bin")));
    }
}
