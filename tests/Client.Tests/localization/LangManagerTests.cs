using Engine;
using Engine.Testing;
using Xunit;

namespace Client.Tests.localization;

public class LangManagerTests : IDisposable
{
    readonly HeadlessRun run = new();

    const string Chinese = """
        { "stringKeyToIntKeyMap": { "ok": 1, "title": 7, "none": 0 },
          "intKeyToLangMap": { "1": "确定", "7": "标题", "-1234": "负键", "9": "确定" } }
        """;

    const string English = """{ "stringKeyToIntKeyMap": { "ok": 1 }, "intKeyToLangMap": { "1": "OK" } }""";

    public LangManagerTests()
    {
        run.WriteContent("Resources/lang/ChineseSimplified.json", Chinese);
        run.WriteContent("Resources/lang/English.json", English);
    }

    public void Dispose()
    {
        LangAllString.test = false;
        run.Dispose();
    }

    // must: the current table answers first, the default table second, and a key in neither gives none; names go
    // through each table's own name map
    [Fact]
    public void LookupsFallBackToTheDefaultTable()
    {
        LangManager.SetLang(SystemLanguage.English);
        Assert.Equal(SystemLanguage.English, LangManager.GetLang());
        Assert.Equal("OK", LangManager.Get(1));
        Assert.Equal("标题", LangManager.Get(7));
        Assert.Equal("负键", LangManager.Get(-1234));
        Assert.Null(LangManager.Get(8));
        Assert.Equal("OK", LangManager.Get("ok"));
        Assert.Equal("标题", LangManager.Get("title"));
        Assert.Null(LangManager.Get("none"));
        Assert.Equal(7, LangManager.GetIntKey("title"));
        Assert.Equal(0, LangManager.GetIntKey("absent"));

        LangAllString.test = true;
        Assert.Equal("test", LangManager.Get(7));
    }

    // must: asking for the default language keeps the current one Unknown, so only the default table is consulted
    // and resource paths stay plain
    [Fact]
    public void TheDefaultLanguageIsKeptAsUnknown()
    {
        LangManager.SetLang(SystemLanguage.English);
        LangManager.SetLang(SystemLanguage.ChineseSimplified);
        Assert.Equal(SystemLanguage.Unknown, LangManager.lang);
        Assert.Equal(SystemLanguage.ChineseSimplified, LangManager.GetLang());
        LangManager.SetLang(SystemLanguage.ChineseSimplified);
        Assert.Equal(SystemLanguage.Unknown, LangManager.lang);
        Assert.Null(LangManager.langStrings);
        Assert.Equal("确定", LangManager.Get(1));
        Assert.Equal("prefab/ui/LoginWindow", LangManager.GetResourcePath("prefab/ui/LoginWindow"));
        Assert.Equal("_lang: Unknown\n_defaultLang: ChineseSimplified\nlangStrings: \ndefaultLangStrings: " +
                     LangManager.defaultLangStrings + "\n", LangManager.GetInfo());
    }

    [Theory]
    [InlineData("a/b/c", SystemLanguage.Japanese, "lang_res/Japanese/a~b~c")]
    [InlineData("prefab/ui/LoginWindow", SystemLanguage.English, "lang_res/English/prefab~ui~LoginWindow")]
    [InlineData("flat", SystemLanguage.English, "lang_res/English/flat")]
    public void PerLanguagePathsRoundTrip(string path, SystemLanguage language, string variant)
    {
        LangManager.SetLang(language);
        Assert.Equal(variant, LangManager.GetResourcePath(path));
        Assert.Equal(variant, LangManager.GetResourcePath(path, language));
        Assert.Equal(path, LangManager.GetNoLangPath(variant));
    }

    // must: the external loader's answer wins, an empty answer included (English then has no table even though a
    // resource exists), and a null answer passes on to the resources
    [Fact]
    public void TheExternalLoaderComesFirst()
    {
        var asked = new List<string>();
        LangManager.externalLoader = path =>
        {
            asked.Add(path);
            return path == "lang/English" ? "" : null;
        };
        LangManager.SetLang(SystemLanguage.English);
        Assert.Equal("确定", LangManager.Get(1));
        Assert.Null(LangManager.langStrings);
        Assert.Equal(["lang/English", "lang/ChineseSimplified", "lang/English"], asked);
    }

    // must: a missing default table is looked for once per language switch, not on every lookup
    [Fact]
    public void AMissingDefaultTableIsLookedForOncePerSwitch()
    {
        File.Delete(Path.Combine(run.ContentPath, "Resources/lang/ChineseSimplified.json"));
        var asked = new List<string>();
        LangManager.externalLoader = path =>
        {
            asked.Add(path);
            return null;
        };
        LangManager.SetLang(SystemLanguage.English);
        for (var i = 0; i < 50; i++) Assert.Equal("OK", LangManager.Get(1));
        Assert.Null(LangManager.Get(7));
        Assert.Equal(1, asked.Count(p => p == "lang/ChineseSimplified"));

        LangManager.SetLang(SystemLanguage.Japanese);
        LangManager.Get(1);
        LangManager.Get(1);
        Assert.Equal(2, asked.Count(p => p == "lang/ChineseSimplified"));

        LangManager.Reset();
        run.WriteContent("Resources/lang/ChineseSimplified.json", Chinese);
        Assert.Equal("确定", LangManager.Get(1));
    }

    // must: a table that is not JSON raises to the caller of the lookup; a repeated text is logged once and the
    // first key stays
    [Fact]
    public void BrokenTablesAndRepeatedTexts()
    {
        run.WriteContent("Resources/lang/English.json", "{ not json");
        LangManager.Get(1);
        Assert.ThrowsAny<Newtonsoft.Json.JsonException>(() => LangManager.SetLang(SystemLanguage.English));

        var reverse = LangManager.defaultLangStrings!.GetReverseMap();
        Assert.Equal(1, reverse["确定"]);
        Assert.Single(run.LogsOf(LogType.Error), l => l.Message == "repeat key: 确定");
    }

    // must: a text reference formats its arguments, then colours, then underlines; a bad index is ignored
    [Fact]
    public void LangStringsFormatColourAndUnderline()
    {
        var s = new LangString("{0}/{1}", 3, 5).Color(0xFF0000FF).Underline(true);
        Assert.Equal("[u][FF0000FF]3/5[-][/u]", s.ToString());
        s.SetParam(5, 9);
        s.SetParam(-1, 9);
        s.SetParam(1, 8);
        Assert.Equal([3, 8], s.GetParams());
        Assert.Equal("标题", new LangString(7).ToString());
        Assert.Null(new LangString(8).ToString());
        Assert.Throws<FormatException>(() => new LangString("{1}", 1).ToString());
    }
}
