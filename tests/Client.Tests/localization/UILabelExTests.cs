/*
 * Checks how a label gets its text from a key, a text reference or a literal, and how it follows a
 * change of language. Most tests write small language tables into a headless run, set labels up in
 * Chinese, switch to English and then call UpdateAll, which reads the tables for the language
 * current at that moment. The last test takes the same path from a Lua script.
 */
using Client.Tests.lua;
using Engine;
using Engine.Testing;
using Xunit;

namespace Client.Tests.localization;

public class UILabelExTests
{
    /// <summary>
    /// Both tables hold the same keys, so a changed text can only come from the language switch and
    /// not from a fallback to the default table.
    /// </summary>
    const string Chinese = """{ "intKeyToLangMap": { "1003": "确定", "1004": "取消", "5": "第{0}关" } }""";
    const string English = """{ "intKeyToLangMap": { "1003": "OK", "1004": "Cancel", "5": "Stage {0}" } }""";

    /// <summary>
    /// The label's key is stored as a field of the prefab, so its text has to come from loaded data
    /// without a setter being called.
    /// </summary>
    const string Template = """
        { "objects": [ { "id": 1, "name": "Dialog", "components": [ { "type": "Widgets.UIPanel" } ] },
          { "id": 2, "name": "okText", "parent": 1, "components": [ { "type": "UILabelEx", "fields": { "mTextKey": 1003 } } ] } ] }
        """;

    /// <summary>
    /// Must run before the first lookup or prefab load that needs these files.
    /// </summary>
    static void Tables(HeadlessRun run)
    {
        run.WriteContent("Resources/lang/ChineseSimplified.json", Chinese);
        run.WriteContent("Resources/lang/English.json", English);
        run.WriteContent("Resources/prefab/ui/Dialog.prefab", Template);
    }

    static UILabelEx Label(bool active = true)
    {
        var go = new GameObject("label");
        // The object is switched off before the component is added, so an inactive label is
        // created without ever having been active.
        go.SetActive(active);
        return go.AddComponent<UILabelEx>();
    }

    // must: a key or a reference is shown in the current language, and after a switch UpdateAll shows it again on
    // every label: shown, inactive, and inside a template kept by the loader
    [Fact]
    public void UpdateAllRefreshesEveryLabel()
    {
        using var run = new HeadlessRun();
        Tables(run);
        var shown = Label();
        shown.textKey = 1003;
        var hidden = Label(active: false);
        hidden.SetText(new LangString(5, 3));
        var literal = Label();
        literal.SetText("plain");
        var template = Resources.Load<GameObject>("prefab/ui/Dialog")!;
        // The loaded template and its copy are separate objects with a label each, and UpdateAll
        // has to reach both.
        var instance = (GameObject)Engine.Object.Instantiate(template);
        // Passing true finds the label even where the object is not active.
        var inTemplate = template.GetComponentInChildren<UILabelEx>(true)!;
        var inInstance = instance.GetComponentInChildren<UILabelEx>(true)!;
        Assert.Equal(("确定", "第3关", "确定"), (shown.text, hidden.text, inInstance.text));

        LangManager.SetLang(SystemLanguage.English);
        UILabelEx.UpdateAll();
        Assert.Equal(("OK", "Stage 3", "plain"), (shown.text, hidden.text, literal.text));
        Assert.Equal(("OK", "OK"), (inTemplate.text, inInstance.text));
        // A destroyed label must not break the next refresh; an exception from that call would
        // fail the test.
        Engine.Object.DestroyImmediate(shown.gameObject);
        UILabelEx.UpdateAll();
    }

    // must: a label whose text no longer fits its arguments in the new language keeps its old text and is logged,
    // and every other label still switches
    [Fact]
    public void ALabelThatCannotFormatDoesNotStopTheSwitch()
    {
        using var run = new HeadlessRun();
        run.WriteContent("Resources/lang/ChineseSimplified.json", Chinese);
        // The English text wants a second argument that the reference does not have, so formatting
        // it throws.
        run.WriteContent("Resources/lang/English.json", """{ "intKeyToLangMap": { "1003": "OK", "5": "Stage {0} of {1}" } }""");
        var before = Label();
        before.textKey = 1003;
        var broken = Label();
        broken.SetText(new LangString(5, 3));
        // Working labels stand on both sides of the broken one, so stopping at the failure would
        // leave one of them in Chinese whichever way the refresh runs.
        var after = Label();
        after.textKey = 1003;

        LangManager.SetLang(SystemLanguage.English);
        UILabelEx.UpdateAll();
        Assert.Equal(("OK", "第3关", "OK"), (before.text, broken.text, after.text));
        Assert.Contains(run.LogsOf(LogType.Error), l => l.Message.Contains("cannot show its text again"));
    }

    // must: key, reference and literal exclude each other; setting the same key or object again changes nothing,
    // and none shows the empty text
    [Fact]
    public void KeyReferenceAndLiteralExcludeEachOther()
    {
        using var run = new HeadlessRun();
        Tables(run);
        var label = Label();
        label.SetTextKeyName(1004, "dialog_cancel");
        Assert.Equal(("取消", "dialog_cancel"), (label.text, label.textKeyName));

        var reference = new LangString("{0}!", "hi");
        label.langString = reference;
        // Assigning a reference drops the key back to 0.
        Assert.Equal((0, "hi!"), (label.textKey, label.text));
        reference.SetParam(0, "changed");
        // This is the object already set, so the assignment does nothing and the changed argument
        // stays unseen until UpdateText formats it again.
        label.langString = reference;
        Assert.Equal("hi!", label.text);
        label.UpdateText();
        Assert.Equal("changed!", label.text);

        label.textKey = 1003;
        Assert.Null(label.GetLangString());
        // Key 0 stands for no key and shows as an empty text, not as null.
        label.textKey = 0;
        Assert.Equal("", label.text);
        label.langString = null;
        Assert.Equal("", label.text);

        label.textKey = 1003;
        // Writing the text directly clears the key; otherwise the refresh below would replace the
        // literal with OK.
        label.text = "literal";
        LangManager.SetLang(SystemLanguage.English);
        UILabelEx.UpdateAll();
        Assert.Equal((0, "literal"), (label.textKey, label.text));
    }

    // must: the scripts switch the language and refresh the labels through the registered classes
    [Fact]
    public void ScriptsSwitchTheLanguage()
    {
        using var host = new LuaHostRun("""
            function Main()
                local go = Engine.GameObject.New("label")
                label = go:AddComponent(typeof(UILabelEx))
                label:SetText(1003)
                before = label.text
                LangManager.SetLang(Engine.SystemLanguage.English)
                UILabelEx.UpdateAll()
                after = label.text
                label:SetText(LangString.New(5, 9):Color(0xFF0000FF))
                formatted = label.text
            end
            """);
        // The tables have to be written before the host starts, because Main looks up key 1003 as
        // it runs.
        Tables(host.Run);
        // With mainThreadInit false the test makes the two initialisation calls itself, ThreadInit
        // first.
        var manager = host.Start(mainThreadInit: false);
        manager.ThreadInit();
        manager.MainThreadInit();
        Assert.Equal("确定", host.Global("before"));
        Assert.Equal("OK", host.Global("after"));
        // The reference made in Lua is formatted with 9 from the English table and then wrapped in
        // its colour tags.
        Assert.Equal("[FF0000FF]Stage 9[-]", host.Global("formatted"));
    }
}
