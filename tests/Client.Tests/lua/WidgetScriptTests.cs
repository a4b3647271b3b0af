using Widgets;
using Xunit;

namespace Client.Tests.lua;

// game scripts build and change widgets through the toolkit's classes as the host registers them (Widgets.*)
public sealed class WidgetScriptTests : IDisposable
{
    // an atlas, a panel and two sprites of it, made the way a window script would
    const string Setup = """
        local atlasGo = Engine.GameObject.New('atlas')
        atlas = atlasGo:AddComponent(Widgets.UIAtlas)
        atlas.atlasTexture = Engine.Texture2D.New(64, 64)
        atlas:LoadSpriteTable('{ "sprites": [ { "name": "box", "x": 0, "y": 0, "width": 32, "height": 32, "border": [8, 8, 8, 8] } ] }')
        local panelGo = Engine.GameObject.New('panel')
        panel = panelGo:AddComponent(Widgets.UIPanel)
        local function sprite(name, depth)
            local go = Engine.GameObject.New(name)
            go.transform:SetParent(panelGo.transform, false)
            local s = go:AddComponent(Widgets.UISprite)
            s.atlas = atlas
            s.spriteName = 'box'
            s.depth = depth
            s:SetDimensions(100, 60)
            return s
        end
        a = sprite('a', 0)
        b = sprite('b', 1)
        """;

    readonly DownloadedScriptRun scripts = new();

    public WidgetScriptTests() => scripts.Lua.DoString(Setup);

    public void Dispose() => scripts.Dispose();

    // must: sprites of one atlas in one panel draw as one batch; a script's change of type and fill refills it
    [Fact]
    public void ScriptsBuildSpritesThatBatchAndRefill()
    {
        scripts.Run.Step(2);
        Assert.Equal(new object?[] { 1.0, 8.0 }, scripts.Lua.DoString("return panel.drawCalls.Count, panel.drawCalls[0].verts.Count"));

        scripts.Lua.DoString("""
            a.type = Widgets.UIBasicSprite.Type.Sliced
            b.type = Widgets.UIBasicSprite.Type.Filled
            b.fillDirection = Widgets.UIBasicSprite.FillDirection.Horizontal
            b.fillAmount = 0.25
            """);
        scripts.Run.Step();
        var panel = (UIPanel)scripts.Eval("panel")!;
        var dc = Assert.Single(panel.drawCalls);
        Assert.Equal(36 + 4, dc.verts.Count);
        // the filled quad covers a quarter of the 100-wide sprite from its left edge
        Assert.Equal(-50f, dc.verts[36].x);
        Assert.Equal(-25f, dc.verts[38].x);
    }

    // must: a share that a script computes as 0/0 (a bar of nothing) fills an empty bar, as 0 does, and nothing stray
    [Theory]
    [InlineData("Radial360")]
    [InlineData("Horizontal")]
    public void AFillOrBarValueOfNothingOverNothingIsEmpty(string direction)
    {
        scripts.Lua.DoString($"""
            b.type = Widgets.UIBasicSprite.Type.Filled
            b.fillDirection = Widgets.UIBasicSprite.FillDirection.{direction}
            b.fillAmount = 0
            """);
        scripts.Run.Step(2);
        var panel = (UIPanel)scripts.Eval("panel")!;
        var empty = panel.drawCalls.Sum(dc => dc.verts.Count);

        scripts.Lua.DoString("b.fillAmount = 0.5");
        scripts.Run.Step();
        scripts.Lua.DoString("b.fillAmount = 0 / 0");
        scripts.Run.Step();
        Assert.Equal(0.0, scripts.Eval("b.fillAmount"));
        Assert.Equal(empty, panel.drawCalls.Sum(dc => dc.verts.Count));
        Assert.DoesNotContain(panel.drawCalls.SelectMany(dc => dc.verts), v => float.IsNaN(v.x) || float.IsNaN(v.y));

        scripts.Lua.DoString("""
            bar = a.gameObject:AddComponent(Widgets.UIProgressBar)
            bar.foregroundWidget = a
            bar.value = 0.5
            """);
        scripts.Run.Step();
        scripts.Lua.DoString("bar.value = 0 / 0");
        Assert.Equal(0.0, scripts.Eval("bar.value"));
    }

    // must: a script's colour and alpha reach the vertices, alpha through the panel too
    [Fact]
    public void ColourAndPanelAlphaReachTheVertices()
    {
        scripts.Lua.DoString("a.color = Engine.Color.New(1, 0, 0, 1) panel.alpha = 0.5");
        scripts.Run.Step(2);
        var panel = (UIPanel)scripts.Eval("panel")!;
        var first = panel.drawCalls[0].cols[0];
        Assert.Equal((1f, 0f, 0.5f), (first.r, first.g, first.a));
    }

    // must: a Lua function is an event delegate's callback; a one-shot entry runs once and leaves its list
    [Fact]
    public void LuaCallbacksRunFromDelegateLists()
    {
        var list = new List<EventDelegate>();
        scripts.Lua.DoString("calls = 0");
        var f = scripts.Lua.DoString("return function() calls = calls + 1 end")[0];
        var add = scripts.Lua.DoString("return function(list, f) return Widgets.EventDelegate.Add(list, f, true) end")[0];
        ((LuaBinding.LuaFunction)add!).Call(list, f);
        EventDelegate.Execute(list);
        EventDelegate.Execute(list);
        Assert.Equal(1.0, scripts.Eval("calls"));
        Assert.Empty(list);
    }

    // must: the root's scaling settings are the scripts' to change; the scale follows on the next frame
    [Fact]
    public void ScriptsChangeTheRootScale()
    {
        scripts.Lua.DoString("root = Engine.GameObject.New('root'):AddComponent(Widgets.UIRoot) root.manualHeight = 360");
        scripts.Run.Step();
        Assert.Equal(new object?[] { 360.0, true }, scripts.Lua.DoString("return root.activeHeight, math.abs(root.transform.localScale.y - 2 / 360) < 1e-6"));
    }

    // must: every public toolkit type, nested ones included, is reachable by its C# name under Widgets.
    [Fact]
    public void EveryToolkitClassIsReachableByItsName()
    {
        var types = WidgetsAssembly.Assembly.GetExportedTypes()
            .Where(t => t.Namespace != null && t.Namespace.StartsWith("Widgets", StringComparison.Ordinal) && !t.IsGenericTypeDefinition)
            .Select(t => t.FullName!.Replace('+', '.'))
            .ToList();
        Assert.Contains("Widgets.UIWidget.Pivot", types);
        var missing = types.Where(path => scripts.Lua.DoString($"return {path} ~= nil")[0] is not true).ToList();
        Assert.Empty(missing);
        Assert.Equal(new object?[] { true, true }, scripts.Lua.DoString(
            "return Widgets.UIBasicSprite.Type.Filled == Widgets.UIBasicSprite.Type.Filled, Widgets.UIDrawCall.RootName == 'UIDrawCallRoot'"));
    }
}
