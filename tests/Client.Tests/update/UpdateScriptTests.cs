using Client.Tests.lua;
using Xunit;

namespace Client.Tests.update;

// the hot-update services as downloaded game scripts reach them: Lua functions as handlers and callbacks, byte arrays
// as handles or Lua strings, enumerations and type numbers as numbers
public sealed class UpdateScriptTests : IDisposable
{
    static readonly byte[] Data = Enumerable.Range(0, 3000).Select(i => (byte)(i * 7)).ToArray();

    const string WrongThread = "but the Lua state belongs to thread";

    readonly LoopbackHttpServer server = new();
    readonly DownloadedScriptRun scripts = new();

    public UpdateScriptTests()
    {
        server.Serve("/f.bin", Data);
        var lua = scripts.Lua;
        // a manager of this test's engine: the process-wide one keeps the worker of the first engine that made it
        lua["manager"] = new HttpDownloadManager();
        lua["dir"] = scripts.Run.DataPath;
        lua["url"] = server.Url("/f.bin");
        lua["missing"] = server.Url("/missing");
        lua["hash"] = MD5Hash.HashBytes(System.Security.Cryptography.MD5.HashData(Data));
        lua.DoString("results = {}");
    }

    public void Dispose()
    {
        scripts.Dispose();
        server.Dispose();
    }

    object? Eval(string expression) => scripts.Eval(expression);

    IEnumerable<string> WrongThreadLogs() => scripts.Run.Logs.Where(l => l.Message.Contains(WrongThread)).Select(l => l.Message);

    // must: Lua handlers hear each download once, on the main thread, with their own path and the status as a number;
    // a script unregisters with the same function, and the progress queries take the task handle
    [Fact]
    public void ScriptsDownloadWithLuaHandlers()
    {
        scripts.Lua.DoString("""
            local function record(name)
              return function(u, p, status) results[name] = { url = u, path = p, status = status } end
            end
            task = manager:Download(url, hash, 3000, 0, CompressType.NONE, dir .. "/dl/f.bin", nil, record("first"))
            manager:Download(url, hash, 3000, 0, CompressType.NONE, dir .. "/dl/f2.bin", nil, record("second"))
            manager:Download(url .. "?bad", "00", 0, 0, CompressType.NONE, dir .. "/dl/bad.bin", nil, record("bad"))
            failed = manager:Download(missing, nil, 0, 0, CompressType.NONE, dir .. "/dl/missing.bin", nil, record("missing"))
            local cancelled = record("cancelled")
            manager:Download(url .. "?c", nil, 3000, 0, CompressType.NONE, dir .. "/dl/c.bin", nil, cancelled)
            results.foreign = manager:Cancel(url .. "?c", function() end)
            results.own = manager:Cancel(url .. "?c", cancelled)
            manager:Download(url .. "?last", nil, 0, 0, CompressType.NONE, dir .. "/dl/last.bin", nil, record("last"))
            """);

        // parts run in the order they were queued, so the last report comes after all the others
        scripts.PumpUntil("results.last ~= nil");

        Assert.Equal(new object?[] { server.Url("/f.bin"), scripts.Data("dl/f.bin"), 0.0, scripts.Data("dl/f2.bin"), 0.0 },
            scripts.Lua.DoString("return results.first.url, results.first.path, results.first.status, results.second.path, results.second.status"));
        Assert.Equal(Data, File.ReadAllBytes(scripts.Data("dl/f.bin")));
        Assert.Equal((double)DownloadError.CheckHashFailed, Eval("results.bad.status"));
        Assert.False(File.Exists(scripts.Data("dl/bad.bin")));
        Assert.Equal((double)DownloadError.ConnectError, Eval("results.missing.status"));
        Assert.Equal(new object?[] { false, true, null },
            scripts.Lua.DoString("return results.foreign, results.own, results.cancelled"));
        Assert.Equal(new object?[] { 3000.0, 6.0, false, false, 0.0 }, scripts.Lua.DoString("""
            return manager:getRequestProgress(task), manager:getDownloadTotalConnectCount(failed),
              manager:isRequestConnecting(task), manager:isRequestReadyConnect(nil), manager:getRuningCount()
            """));
        Assert.Empty(WrongThreadLogs());
    }

    // must: byte forms take Lua strings and give handles through their out parameters; unsupported types answer false and nil
    [Theory]
    [InlineData("""
        local text = string.rep("pet ", 200)
        local packed_ok, packed = CompressManager.CompressBytes(CompressType.LZMA, text)
        local ok, plain = CompressManager.DecompressBytes(CompressType.LZMA, packed, #text)
        return packed_ok and ok and packed.Length < #text and LuaBinding.LuaBytes.ToLuaString(plain) == text
        """, true)]
    [InlineData("""
        local bytes = LuaBinding.LuaBytes.ToBytes("abc")
        local ok, same = CompressManager.DecompressBytes(CompressType.NONE, bytes, 0)
        return ok and rawequal(same, bytes)
        """, true)]
    [InlineData("""
        local ok, out = CompressManager.DecompressBytes(CompressType.BROTLI, "abc", 3)
        local packed_ok, packed = CompressManager.CompressBytes(7, "abc")
        return tostring(ok) .. tostring(out) .. tostring(packed_ok) .. tostring(packed)
        """, "falsenilfalsenil")]
    [InlineData("""
        CommonUtil.stringToFile(dir .. "/g.txt", "gzip me")
        local packed = CompressManager.CompressFile(CompressType.GZIP, dir .. "/g.txt", dir .. "/g.gz")
        local unpacked = CompressManager.DecompressFile(CompressType.GZIP, dir .. "/g.gz", dir .. "/out/g.txt")
        return tostring(packed) .. tostring(unpacked) .. CommonUtil.fileToString(dir .. "/out/g.txt")
        """, "truetruegzip me")]
    [InlineData("""
        CommonUtil.stringToFile(dir .. "/e.txt", "entry")
        ZipHelper.ZipFile(dir .. "/e.txt", "in/e.txt", dir .. "/e.zip", 9)
        local ok, data = CompressManager.DecompressZipEntryToData(dir .. "/e.zip", "in/e.txt")
        local none_ok, none = CompressManager.DecompressZipEntryToData(dir .. "/e.zip", "e.txt")
        return tostring(ok) .. LuaBinding.LuaBytes.ToLuaString(data) .. tostring(none_ok) .. tostring(none)
        """, "trueentryfalsenil")]
    public void ScriptsCompressAndDecompressBytesAndFiles(string chunk, object expected) =>
        Assert.Equal(expected, scripts.Lua.DoString(chunk)[0]);

    // must: a decompression job calls every Lua callback once on the main thread, except one the script cancelled,
    // and its phase reads as a number
    [Fact]
    public void ScriptsRunDecompressionJobsWithLuaCallbacks()
    {
        File.WriteAllBytes(scripts.Data("j.gz"), ExternalTool.Run("gzip", null, "-c", WriteText("j.txt", "job text")));
        scripts.Lua.DoString("""
            local manager = CompressManager.instance
            local src, dest = dir .. "/j.gz", dir .. "/j/out.txt"
            job = manager:Decompress(CompressType.GZIP, src, dest, function(i, o, ok) results.first = o .. ":" .. tostring(ok) end)
            manager:Decompress(CompressType.GZIP, src, dest, function(i, o, ok) results.second = ok end)
            local cancelled = function() results.cancelled = true end
            manager:Decompress(CompressType.GZIP, src, dest, cancelled)
            manager:Cancel(src, dest, cancelled)
            results.early = manager:getDecompressStep(job) < DecompressStep.decompressed
            """);

        scripts.PumpUntil("results.second ~= nil");

        Assert.Equal(new object?[] { scripts.Data("j/out.txt") + ":true", true, null, true, 3.0, true, "job text" }, scripts.Lua.DoString("""
            return results.first, results.second, results.cancelled, results.early, CompressManager.instance:getDecompressStep(job),
              CompressManager.instance:getSpanTime(job) >= 0, CommonUtil.fileToString(dir .. "/j/out.txt")
            """));
        Assert.False(File.Exists(scripts.Data("j.gz")));
        Assert.Empty(WrongThreadLogs());
    }

    // must: a Lua progress function hears each extracted entry and not the ones kept; archives come from files or Lua
    // strings, and a missing source reaches the script as an error with its message
    [Fact]
    public void ScriptsZipAndUnzipWithALuaProgressFunction()
    {
        WriteText("tree/a.txt", "a");
        WriteText("tree/b.txt", "b");
        WriteText("tree/sub/c.txt", "c");
        scripts.Lua.DoString("""
            ZipHelper.ZipFileDirectory(dir .. "/tree", dir .. "/tree.zip")
            local function unzip(into)
              local calls = {}
              ZipHelper.UnZip(dir .. "/tree.zip", into, nil, false, function(done, total) calls[#calls + 1] = done .. "/" .. total end)
              return table.concat(calls, ",")
            end
            results.first = unzip(dir .. "/x")
            results.again = unzip(dir .. "/x")
            CommonUtil.Delete(dir .. "/x/sub/c.txt")
            results.third = unzip(dir .. "/x")
            ZipHelper.UnZipBytes(LuaBinding.LuaBytes.ToLuaString(CommonUtil.fileToBytes(dir .. "/tree.zip")), dir .. "/y", "", true)
            results.missing = select(2, pcall(ZipHelper.ZipFile, dir .. "/none.txt", dir .. "/none.zip"))
            """);

        Assert.Equal("1/3,2/3,3/3", Eval("results.first"));
        Assert.Equal("", Eval("results.again"));
        Assert.Matches("^[123]/3$", (string)Eval("results.third")!);
        Assert.Equal("c", File.ReadAllText(scripts.Data("x/sub/c.txt")));
        Assert.Equal("c", File.ReadAllText(scripts.Data("y/sub/c.txt")));
        Assert.EndsWith("file not exist: " + scripts.Data("none.txt"), (string)Eval("results.missing")!);
        Assert.False(File.Exists(scripts.Data("none.zip")));
    }

    // must: the MD5 library takes Lua strings as bytes, hashes text as UTF-8 (unlike CommonUtil.md5), and its failure
    // reaches the script with its message
    [Theory]
    [InlineData("MD5Hash.HashBytes('\\0\\171\\255')", "00abff")]
    [InlineData("MD5Hash.HashString('é') .. ' ' .. MD5Hash.GetMD5Hash('é') .. ' ' .. MD5Hash.GetMD5HashFromString('é')",
        "66ddcd97cfdeabb2f6fb8a999b4bc76f 66ddcd97cfdeabb2f6fb8a999b4bc76f 66ddcd97cfdeabb2f6fb8a999b4bc76f")]
    [InlineData("CommonUtil.md5('é'):lower() == MD5Hash.GetMD5Hash('?')", true)]
    [InlineData("CommonUtil.bytesToFile(dir .. '/h.bin', 'abc') and MD5Hash.GetMD5HashFromFile(dir .. '/h.bin')", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("select(2, pcall(MD5Hash.GetMD5HashFromFile, dir .. '/none')):match('GetMD5HashFromFile%(%) fail,error:') ~= nil", true)]
    public void ScriptsHashWithTheMD5Library(string expression, object expected) => Assert.Equal(expected, Eval(expression));

    string WriteText(string relative, string text)
    {
        var path = scripts.Data(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }
}
