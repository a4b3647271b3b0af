using Client.Tests.lua;
using Xunit;

namespace Client.Tests.localization;

public class LangStringScriptTests
{
    // must: format arguments given as one table, the way a script writes an argument array, format as that array;
    // given one by one they do too
    [Theory]
    [InlineData("LangString.New('{0}/{1}', { 3, 5 }):Color(0xFF0000FF):Underline(true)", "[u][FF0000FF]3/5[-][/u]")]
    [InlineData("LangString.New('{0}/{1}', 3, 5)", "3/5")]
    [InlineData("LangString.New('{0}-{1}', { 'a', 'b' })", "a-b")]
    [InlineData("LangString.New(5, { 9 })", "Stage 9")]
    // keys as the tables write them in hexadecimal, the top bit set
    [InlineData("LangString.New(0xee71ced5, { 9 })", "Size 9")]
    [InlineData("(function() local s = LangString.New('{0}-{1}', { 1, 2 }) s:SetParam(1, 'x') s:SetParam(5, 'y') return s end)()", "1-x")]
    [InlineData("LangString.New('plain')", "plain")]
    public void ScriptsGiveFormatArgumentsAsATable(string make, string expected)
    {
        using var host = new LuaHostRun("function Main() shown = " + make + ":ToString() end");
        host.Run.WriteContent("Resources/lang/ChineseSimplified.json", """{ "intKeyToLangMap": { "5": "Stage {0}", "-294531371": "Size {0}" } }""");
        var manager = host.Start(mainThreadInit: false);
        manager.ThreadInit();
        manager.MainThreadInit();
        Assert.Equal(expected, host.Global("shown"));
    }
}
