using Client.Tests.lua;
using Engine;
using Xunit;

namespace Client.Tests.ui;

/// <summary>
/// Sheet-sprite widgets driven by scripts: sprites by path through the resource front end (built-in pictures whose
/// width tells them apart), placeholders, cancels, retries and the language switch.
/// </summary>
public sealed class SheetSpriteScriptTests : IDisposable
{
    readonly LuaHostRun host = new();

    public SheetSpriteScriptTests()
    {
        foreach (var (name, width) in new[] { ("a", 2), ("b", 3), ("c", 4), ("d", 5), ("e", 6), ("f", 7), ("g", 8), ("lang_res/English/ui~a", 12) })
            host.Run.WriteContent($"Resources/{(name.Contains('/') ? name : "ui/" + name)}.png", Picture(width));
        foreach (var table in new[] { "ChineseSimplified", "English" })
            host.Run.WriteContent($"Resources/lang/{table}.json", File.ReadAllText(Path.Combine(SampleGame.Folder, "Resources", "lang", table + ".json")));
        new GameObject("hub").AddComponent<MyEventObject>();
        var manager = host.Start(mainThreadInit: false);
        manager.ThreadInit();
        manager.MainThreadInit();
    }

    public void Dispose() => host.Dispose();

    static byte[] Picture(int width)
    {
        var texture = new Texture2D(width, 2);
        texture.SetPixels32(Enumerable.Repeat(new Color32(200, 100, 50, 255), width * 2).ToArray());
        return texture.EncodeToPNG();
    }

    void Lua(string code) => LuaManager.instance.lua!.DoString(code);

    UI2DSpriteEx Widget(string name) => (UI2DSpriteEx)host.Global(name)!;

    static int? Shown(UI2DSpriteEx w) => w.spriteEx?.sprite?.texture.width;

    void Settle() => host.Run.StepUntil(() => !Widget("w1").loading && !Widget("w2").loading && !Widget("w3").loading);

    const string Widgets = """
        local function widget() return Engine.GameObject.New("w"):AddComponent(typeof(UI2DSpriteEx)) end
        w1, w2, w3 = widget(), widget(), widget()
        """;

    // must: the same path twice loads once; a second path before the first arrives means the first is never shown;
    // a sprite set directly or an empty path gives up the load, clears loading and a late answer is not shown
    [Fact]
    public void OnlyTheLatestRequestOfAWidgetIsShown()
    {
        Lua(Widgets + """
            w1:SetSprite("ui/a")
            w1:SetSprite("ui/a")
            w2:SetSprite("ui/b")
            w2:SetSprite("ui/c")
            w3:SetSprite("ui/d")
            w3:SetSprite(ResourceManager.LoadSpriteEx("ui/f"))
            """);
        var queue = ResourceManager.Queue;
        Assert.Single(queue.pathTaskMap[("ui/a", ResType.sprite)].callBacks);
        Assert.False(Widget("w3").loading);
        Assert.Null(Widget("w3").path);
        Assert.Equal(7, Shown(Widget("w3")));
        Settle();
        Assert.Equal(2, Shown(Widget("w1")));
        Assert.Equal(4, Shown(Widget("w2")));
        Assert.Equal(7, Shown(Widget("w3")));

        Lua("""
            w1:SetSprite("ui/e")
            w1:SetSprite("")
            """);
        Assert.False(Widget("w1").loading);
        host.Run.Step(5);
        Assert.Null(Widget("w1").spriteEx);
    }

    // must: the placeholder shows while a path loads and is remembered for the next path; a path that failed to
    // load is loaded again when asked for again
    [Fact]
    public void PlaceholdersShowWhileLoadingAndFailedPathsAreRetried()
    {
        Lua(Widgets + """
            w1:SetSprite("ui/b", ResourceManager.LoadSpriteEx("ui/g"))
            shownWhileLoading = w1.spriteEx.sprite.texture.width
            w2:SetSprite("ui/late")
            """);
        Assert.Equal(8.0, host.Global("shownWhileLoading"));
        Settle();
        Assert.Equal(3, Shown(Widget("w1")));
        Assert.Null(Widget("w2").spriteEx);

        host.Run.WriteContent("Resources/ui/late.png", Picture(9));
        Lua("""
            w1:SetSprite("ui/c")
            placeholderAgain = w1.spriteEx.sprite.texture.width
            w2:SetSprite("ui/late")
            """);
        Assert.Equal(8.0, host.Global("placeholderAgain"));
        Settle();
        Assert.Equal(9, Shown(Widget("w2")));
    }

    // must: the scripts' language switch shows every label's text and every widget's sprite in the new language, those on
    // inactive objects included
    [Fact]
    public void ALanguageSwitchRefreshesLabelsAndSheetSpritesActiveOrNot()
    {
        Lua(Widgets + """
            w3.gameObject:SetActive(false)
            w1:SetSprite("ui/a")
            w3:SetSprite("ui/a")
            local go = Engine.GameObject.New("l")
            go:SetActive(false)
            label = go:AddComponent(typeof(UILabelEx))
            label.textKey = 1002
            """);
        Settle();
        Assert.Equal(2, Shown(Widget("w3")));
        var label = (UILabelEx)host.Global("label")!;
        Assert.Equal("是否打开新的窗口？", label.text);

        Lua("""
            Login.SetLang(Engine.SystemLanguage.English)
            """);
        Settle();
        Assert.Equal("Open another window?", label.text);
        Assert.Equal(12, Shown(Widget("w1")));
        Assert.Equal(12, Shown(Widget("w3")));
        Assert.Equal("ui/a", Widget("w3").path);
    }
}
