using Client.Tests.lua;
using Xunit;

namespace Client.Tests.ui;

// a downloaded game script drives widgets through the host's registration: packed colours, colour and alpha tweens
// it chains and kills, its own tweens, the toolkit's tweens and one-shot handlers; frames are 1/60 s
public sealed class WidgetScriptTests : IDisposable
{
    readonly DownloadedScriptRun scripts = new();

    public WidgetScriptTests()
    {
        Run("""
            local go = Engine.GameObject.New('w')
            widget = go:AddComponent(typeof(Widgets.UIWidget))
            widget.width = 100
            widget.height = 100
            label = Engine.GameObject.New('l'):AddComponent(typeof(Widgets.UILabel))
            panel = Engine.GameObject.New('p'):AddComponent(typeof(Widgets.UIPanel))
            ran = {}
            function Mark(name) return function() ran[#ran + 1] = name end end
            function Ran() return table.concat(ran, ',') end
            function C(c) return string.format('%.3f,%.3f,%.3f,%.3f', c.r, c.g, c.b, c.a) end
            """);
    }

    public void Dispose() => scripts.Dispose();

    object?[] Run(string chunk) => scripts.Lua.DoString(chunk);

    string Eval(string expression) => Convert.ToString(scripts.Eval(expression), System.Globalization.CultureInfo.InvariantCulture)!;

    // must: a packed 0xRRGGBBAA reaches each colour of widgets and labels, as the plain number or as bit's signed one
    [Theory]
    [InlineData("widget:SetColor(0xFF000080)", "C(widget.color)", "1.000,0.000,0.000,0.502")]
    [InlineData("widget:SetColor(bit.bor(0xFF000080, 0))", "C(widget.color)", "1.000,0.000,0.000,0.502")]
    [InlineData("NGUI_Extensions.SetColor(widget, 0x00FF00FF)", "C(widget.color)", "0.000,1.000,0.000,1.000")]
    [InlineData("label:SetEffectColor(0x0000FFFF)", "C(label.effectColor)", "0.000,0.000,1.000,1.000")]
    [InlineData("label:SetGradientTop(0x808080FF)", "C(label.gradientTop)", "0.502,0.502,0.502,1.000")]
    [InlineData("label:SetGradientBottom(0x00000000)", "C(label.gradientBottom)", "0.000,0.000,0.000,0.000")]
    public void PackedColoursReachTheWidgets(string call, string read, string expected)
    {
        Run(call);
        Assert.Equal(expected, Eval(read));
    }

    // must: a number wider than 32 bits is refused with a clear error, not cut to another colour
    [Fact]
    public void AColourWiderThan32BitsIsRefused()
    {
        var e = Assert.ThrowsAny<Exception>(() => Run("widget:SetColor(0x1FF000080)"));
        Assert.Contains("0xRRGGBBAA", e.Message);
    }

    // must: a colour tween runs from the widget's colour to the packed one, takes the script's chained easing and
    // completion, and completes once
    [Fact]
    public void AScriptChainsAColourTween()
    {
        Run("""
            widget.color = Engine.Color.New(1, 0, 0, 1)
            tween = widget:DOColor(0x0000FFFF, 0.5):SetEase(Engine.Ease.Linear):OnComplete(Mark('done'))
            """);
        scripts.Run.Step(15);
        Assert.Equal("0.500,0.000,0.500,1.000", Eval("C(widget.color)"));
        Assert.Equal("", Eval("Ran()"));
        scripts.Run.Step(15);
        Assert.Equal("0.000,0.000,1.000,1.000", Eval("C(widget.color)"));
        scripts.Run.Step(10);
        Assert.Equal("done", Eval("Ran()"));
        Assert.Equal("false|true", Eval("tostring(tween.isActive) .. '|' .. tostring(tween.isComplete)"));
    }

    // must: the script kills an alpha tween of a widget or a panel where it is, or finishes it at its end with the completion
    [Theory]
    [InlineData("widget", "", "0.5", "")]
    [InlineData("widget", "true", "0", "done")]
    [InlineData("panel", "false", "0.5", "")]
    [InlineData("panel", "true", "0", "done")]
    public void AScriptKillsAnAlphaTween(string target, string complete, string alpha, string ran)
    {
        Run($"tween = {target}:DOAlpha(0, 1):SetEase(Engine.Ease.Linear):OnComplete(Mark('done'))");
        scripts.Run.Step(30);
        Run($"tween:Kill({complete})");
        scripts.Run.Step(40);
        Assert.Equal(alpha, Eval($"string.format('%.3g', {target}.alpha)"));
        Assert.Equal(ran, Eval("Ran()"));
    }

    // must: a widget tween dies with its widget: no completion, no error
    [Fact]
    public void AWidgetTweenDiesWithItsWidget()
    {
        Run("tween = widget:DOColor(0x0000FFFF, 0.5):OnComplete(Mark('done'))");
        scripts.Run.Step(5);
        Run("Engine.Object.Destroy(widget.gameObject)");
        scripts.Run.Step(40);
        Assert.Equal("false|false|", Eval("tostring(tween.isActive) .. '|' .. tostring(tween.isComplete) .. '|' .. Ran()"));
        Assert.Empty(scripts.Run.LogsOf(Engine.LogType.Exception));
    }

    // must: a script tweens its own value through Lua getter and setter functions, with a delay
    [Fact]
    public void AScriptTweensItsOwnValue()
    {
        Run("""
            x = 2
            Engine.Tween.To(function() return x end, function(v) x = v end, 8, 0.5):SetEase(Engine.Ease.Linear):SetDelay(0.25)
            """);
        scripts.Run.Step(15);
        Assert.Equal("2", Eval("string.format('%.3g', x)"));
        scripts.Run.Step(15);
        Assert.Equal("5", Eval("string.format('%.3g', x)"));
        scripts.Run.Step(20);
        Assert.Equal("8", Eval("x"));
    }

    // must: a one-shot handler added from Lua runs once and leaves its list, a plain one runs every time, whether the
    // script adds it as a method of the list or through the extension class
    [Theory]
    [InlineData("list:Add(Mark('once'), true) list:Add(Mark('always'))", "once,always,always")]
    [InlineData("NGUI_Extensions.Add(list, Mark('once'), true) NGUI_Extensions.Add(list, Mark('always'))", "once,always,always")]
    public void OneShotHandlersFromLuaRunOnce(string add, string expected)
    {
        Run($"""
            tw = Widgets.TweenAlpha.Begin(widget.gameObject, 0.1, 0)
            list = tw.onFinished
            {add}
            """);
        scripts.Run.Step(10);
        Run("tw:PlayForward() tw:ResetToBeginning()");
        scripts.Run.Step(10);
        Assert.Equal(expected, Eval("Ran()"));
        Assert.Equal("1", Eval("tw.onFinished.Count"));
        Assert.Equal("0", Eval("string.format('%.3g', widget.alpha)"));
    }

    // must: the script's window-style tweens run on the toolkit: a scale and a position tween played and finished
    [Fact]
    public void AScriptPlaysToolkitTweens()
    {
        Run("""
            local go = widget.gameObject
            local s = Widgets.TweenScale.Begin(go, 0.2, Engine.Vector3.New(2, 2, 1))
            s.method = Widgets.UITweener.Method.EaseOut
            local p = Widgets.TweenPosition.Begin(go, 0.2, Engine.Vector3.New(30, 0, 0))
            p:Finish()
            """);
        scripts.Run.Step(20);
        Assert.Equal("2|30", Eval("widget.transform.localScale.x .. '|' .. widget.transform.localPosition.x"));
    }

    // must: a script supplies the notch table through the external loader and reads the margins it gives
    [Fact]
    public void AScriptSuppliesTheNotchTable()
    {
        Run("""
            NotchInfoManager.externalLoader = function(path)
                asked = path
                return '{ "Phone": { "name": "Phone", "screen_width": 1000, "screen_height": 2000, "notch_height": 100 } }'
            end
            NotchInfoManager.SetCustomModel('Phone')
            NotchInfoManager.Init(true)
            """);
        Assert.Equal("notch/notch_info|notch|Phone", Eval("asked .. '|' .. NotchInfoManager.dir .. '|' .. NotchInfoManager.GetNotchInfo().name"));
        Assert.Equal("0|0|0|0.05", Eval("(function(m) return string.format('%g|%g|%g|%.3g', m.x, m.y, m.z, m.w) end)(NotchInfoManager.GetViewportMargins())"));
    }
}
