using Client.Tests.lua;
using Xunit;

namespace Client.Tests.startup;

// the utilities, log helpers, step timing and switches as downloaded game scripts reach them through the binding
public sealed class UtilityScriptTests : IDisposable
{
    readonly DownloadedScriptRun scripts;

    public UtilityScriptTests()
    {
        scripts = new DownloadedScriptRun();
        scripts.Run.WriteContent("Resources/version.json", "{\"version_number\": 12, \"build_time\": 20260102030405}");
        scripts.Lua["dir"] = scripts.Run.DataPath;
    }

    public void Dispose() => scripts.Dispose();

    object? Eval(string expression) => scripts.Eval(expression);

    // must: overloads follow the Lua value (a text hashes its ASCII form, a byte array its bytes; a colour built with
    // the bit library is a negative number and still unpacks), enums go as numbers, bytes go as Lua strings, and
    // the file helpers' failures arrive as nil and 0
    [Theory]
    [InlineData("CommonUtil.md5('é')", "D1457B72C3FB323A2671125AEF3EAB5D")]
    [InlineData("CommonUtil.md5(LuaBinding.LuaBytes.ToBytes('é'))", "66DDCD97CFDEABB2F6FB8A999B4BC76F")]
    [InlineData("CommonUtil.toColor32(0xFF000080).r .. ',' .. CommonUtil.toColor32(0xFF000080).a", "255,128")]
    [InlineData("""
        (function()
          local c = CommonUtil.toColor32(bit.bor(bit.lshift(0xFF, 24), 0x80))
          return c.r .. ',' .. c.g .. ',' .. c.b .. ',' .. c.a
        end)()
        """, "255,0,0,128")]
    [InlineData("CommonUtil.toColor(bit.bnot(0)).a", 1.0)]
    [InlineData("CommonUtil.toSizeString(5368709120, true) .. ' ' .. CommonUtil.toSizeString(1536, false)", "5G 1.5K")]
    [InlineData("CommonUtil.bytesToFile(dir .. '/z.bin', 'x\0y') and LuaBinding.LuaBytes.ToLuaString(CommonUtil.fileToBytes(dir .. '/z.bin'))",
        "x\0y")]
    [InlineData("""
        CommonUtil.stringToFile(dir .. '/deep/er/t.txt', 'héllo') and #CommonUtil.GetFiles(dir, '*.txt', 1) .. ' '
          .. #CommonUtil.GetFiles(dir, '*.txt', 0) .. ' ' .. CommonUtil.fileToString(dir .. '/deep/er/t.txt')
        """, "1 0 héllo")]
    [InlineData("tostring(CommonUtil.fileToString(dir .. '/none')) .. tostring(CommonUtil.fileToBytes(dir .. '/none')) .. CommonUtil.GetFileSize(dir .. '/none')",
        "nilnil0")]
    [InlineData("CommonUtil.Copy(dir .. '/none', dir .. '/c/none') or CommonUtil.Move(dir .. '/none', dir .. '/m/none')", false)]
    [InlineData("CommonUtil.addSuffixToFileName('a/b/c.txt', '_1')", "a/b/c_1.txt")]
    [InlineData("math.abs(CommonUtil.GetTimestamp() / 1000 - os.time()) < 60", true)]
    public void ScriptsCallTheCommonUtilities(string expression, object expected) => Assert.Equal(expected, Eval(expression));

    // must: a script's lines go to file_log.txt once it is set up, and empty or missing texts write nothing
    [Fact]
    public void ScriptsWriteTheirOwnTraceFile()
    {
        scripts.Lua.DoString("""
            FileLog.Log("before")
            FileLog.Init(dir .. "/file_log.txt")
            FileLog.Log("from the script")
            FileLog.Log(nil)
            FileLog.Log("")
            """);

        var line = Assert.Single(File.ReadAllLines(scripts.Run.DataPath + "/file_log.txt"));
        Assert.StartsWith("Log:", line);
        Assert.EndsWith(" | from the script", line);
        Assert.Equal(scripts.Run.DataPath + "/file_log.txt", Eval("FileLog.filePath"));
    }

    // must: Lua functions run as timed steps: a step of a busy name is skipped, a Lua error reaches the caller and
    // frees the name, and the two halves answer as numbers and booleans
    [Fact]
    public void ScriptsTimeStepsWithLuaFunctions()
    {
        var results = scripts.Lua.DoString("""
            local runs = 0
            ConsumeTime.Log("Init", function()
              runs = runs + 1
              ConsumeTime.Log("Init", function() runs = runs + 10 end)
            end)
            local ok, message = pcall(ConsumeTime.Log, "Fail", function() error("step broke") end)
            local again = false
            ConsumeTime.Log("Fail", function() again = true end)
            local started, twice = ConsumeTime.StartStopWatch("half"), ConsumeTime.StartStopWatch("half")
            local seconds, idle = ConsumeTime.StopStopWatch("half"), ConsumeTime.StopStopWatch("half")
            return runs, ok, message:match("step broke") ~= nil, again, started, twice, seconds >= 0, idle
            """);

        Assert.Equal(new object?[] { 1.0, false, true, true, true, false, true, 0.0 }, results);
        Assert.Contains(scripts.Run.Logs, l => l.Message.StartsWith("consume time: Init   "));
    }

    // must: a Lua function registered for the debug-GUI pass draws scaled, placed text through GuiUtil
    [Fact]
    public void ScriptsDrawDebugTextInTheGuiPass()
    {
        new Engine.GameObject("hub").AddComponent<MyEventObject>();
        scripts.Lua.DoString("""
            MyEventObject.instance:RegisterOnGUI(function()
              GuiUtil.Label("from the script", 20, GuiUtil.LabelPos.HC + GuiUtil.LabelPos.VC, 0, 0)
            end)
            """);

        scripts.Run.Step();

        var drawn = Assert.Single(scripts.Run.Backend.LastFrame, t => t.Text == "from the script");
        Assert.Equal(GuiUtil.getLabelSize("from the script", 20, 36, 0, 0), drawn.Rect);
    }

    // must: the two GUI-log switches and the process-wide on-screen switch can be set, the other switches only read;
    // the version's numbers (64-bit build time included) and the label placement come back as numbers
    [Theory]
    [InlineData("SwitchConfig.isEnableLoadingGuiLog = false return SwitchConfig.isEnableLoadingGuiLog", false)]
    [InlineData("UILogBehaviour.globalEnableShowLog = false local v = UILogBehaviour.globalEnableShowLog UILogBehaviour.globalEnableShowLog = true return v", false)]
    [InlineData("return (select(2, pcall(function() SwitchConfig.isEnableAssetBundle = true end)):match('cannot be set') ~= nil)", true)]
    [InlineData("SwitchConfig.init() return SwitchConfig.isEnableAssetBundle, SwitchConfig.isEnableDownloadDataConfig", false, true)]
    [InlineData("return VersionEx.version_number, VersionEx.build_time, VersionEx.versionInfo.version, VersionEx.compile_type == CompileType.dev",
        12.0, 20260102030405.0, "1.0.0", true)]
    [InlineData("return PlatformEx.getPlatform(), PlatformEx.getPlatform(Engine.RuntimePlatform.IPhonePlayer)", 2.0, 1.0)]
    [InlineData("""
        local r = GuiUtil.getLabelSize("text", 20, GuiUtil.LabelPos.R + GuiUtil.LabelPos.B, 100, 50)
        return r.x + r.width == Engine.Screen.width, r.y + r.height == Engine.Screen.height, r.width, r.height
        """, true, true, 100.0, 50.0)]
    public void ScriptsReadAndFlipTheSwitches(string chunk, params object[] expected) =>
        Assert.Equal(expected, scripts.Lua.DoString(chunk));
}
