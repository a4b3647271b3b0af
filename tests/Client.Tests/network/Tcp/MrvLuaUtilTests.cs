/*
 * Exercises the file, text and Lua-call helpers of MrvLuaUtil against real files and a real Lua
 * state. xUnit builds a new instance for each test case, so each gets its own NetworkRun, disposed
 * afterwards.
 */
using Engine;
using Morvane;
using Xunit;

namespace Client.Tests.network.Tcp;

public sealed class MrvLuaUtilTests : IDisposable
{
    readonly NetworkRun engine = new();

    public void Dispose() => engine.Dispose();

    [Fact]
    public void AFileIsWrittenWholeAndReadBack()
    {
        var dir = Path.Combine(engine.Folder, "new", "dir");
        MrvLuaUtil.createFile(dir, "a.bin", [1, 2, 3]);
        // The second write is shorter than the first, so bytes left over from [1, 2, 3] or an
        // append would show in the read below.
        MrvLuaUtil.createFile(dir, "a.bin", [9]);

        Assert.Equal(new byte[] { 9 }, MrvLuaUtil.loadFile(dir, "a.bin", true));
        // A leftover temporary file beside the target would fail here.
        Assert.Equal(["a.bin"], Directory.GetFiles(dir).Select(Path.GetFileName));
        Assert.Contains(engine.Log, l => l.message.EndsWith("loadFile: " + dir + "/a.bin, datasize=1"));

        MrvLuaUtil.deleteFile(dir + "/a.bin");
        Assert.False(File.Exists(dir + "/a.bin"));
    }

    // a file that cannot be opened reads as empty, and is reported only when asked
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 2)]
    public void AMissingFileReadsAsEmpty(bool printerr, int errorLines)
    {
        int before = engine.Log.Count(l => l.type == LogType.Error);
        Assert.Empty(MrvLuaUtil.loadFile(engine.Folder, "missing.bin", printerr));
        Assert.Equal(errorLines, engine.Log.Count(l => l.type == LogType.Error) - before);
        // Deleting a file that does not exist must not throw.
        MrvLuaUtil.deleteFile(engine.Folder + "/missing.bin");
    }

    [Fact]
    public void TextConversionsKeepToTheirEncodings()
    {
        // é has no ASCII code and becomes one 0x3F, a question mark.
        Assert.Equal(new byte[] { 0x61, 0x3F }, MrvLuaUtil.stringToBytes("aé"));
        // The two UTF-8 bytes of é are decoded singly, hence two question marks.
        Assert.Equal("a??", MrvLuaUtil.bytesToString([0x61, 0xC3, 0xA9]));
        Assert.Equal("aé", MrvLuaUtil.ByteToUtf8(MrvLuaUtil.Utf8ToByte("aé")));

        var dst = new byte[4];
        MrvLuaUtil.ArrayCopy(new byte[] { 1, 2, 3 }, 1, dst, 2, 2);
        Assert.Equal(new byte[] { 0, 0, 2, 3 }, dst);
    }

    [Fact]
    public void CallMethodReachesLuaByModuleOrDottedNameAndAnswersNoneWithoutAHost()
    {
        // Must run before StartLua, while no host exists.
        Assert.Null(MrvLuaUtil.CallMethod("M", "f", 1, 2));

        engine.StartLua("M = { f = function(a, b) return a + b, 'x' end }");
        // Lua numbers come back as doubles, so 1 + 2 is 3.0.
        Assert.Equal(new object?[] { 3.0, "x" }, MrvLuaUtil.CallMethod("M", "f", 1, 2));
        Assert.Equal(new object?[] { 3.0, "x" }, MrvLuaUtil.CallMethod("M.f", 1, 2));
    }
}
