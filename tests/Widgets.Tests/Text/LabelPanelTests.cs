/*
 * Checks how a label's text travels through fill, font atlas and panel draw calls, with text
 * changes made from Lua as well as from C#. Each test builds labels under panels, steps the
 * headless engine so that meshes exist, then makes a change and steps again before comparing. The
 * scene supplies the running engine and the Lua state reaches labels through globals, so both must
 * be alive for the whole test.
 */
using Engine;
using LuaBinding;
using Xunit;

namespace Widgets.Tests.Text;

/// <summary>Labels inside panels, driven the way the scripts drive them.</summary>
public sealed class LabelPanelTests : IDisposable
{
    readonly TextScene scene = new();
    readonly LuaState lua = new();

    /// <summary>
    /// Scripts index label.text by name, so the types they touch are registered before any
    /// DoString.
    /// </summary>
    public LabelPanelTests() => lua.Register([typeof(GameObject), typeof(UILabel), typeof(UIWidget), typeof(UIPanel)]);

    public void Dispose()
    {
        // Released in reverse order of creation, so the Lua state goes while the engine whose
        // objects its globals hold still runs.
        lua.Dispose();
        scene.Dispose();
    }

    /// <summary>
    /// Every call makes a new panel, so two calls give two separate sets of draw calls. To share a
    /// panel, parent the second label to the first one's parent.
    /// </summary>
    UILabel LabelInNewPanel(string name, string text)
    {
        var panel = new GameObject(name).AddComponent<UIPanel>();
        var go = new GameObject(name + " label");
        go.transform.SetParent(panel.transform, false);
        var label = go.AddComponent<UILabel>();
        label.width = 400;
        label.height = 60;
        label.fontSize = 24;
        label.text = text;
        return label;
    }

    // must: a script changing one label's text refills that label and rebuilds its panel's mesh, and no other panel's
    [Fact]
    public void AScriptedTextChangeRebuildsOnlyItsPanel()
    {
        var changed = LabelInNewPanel("changed", "[ff0000]你好[-] world");
        var other = LabelInNewPanel("other", "其他");
        scene.Run.Step(2);
        var changedMesh = changed.panel!.drawCalls[0].mesh!;
        var otherMesh = other.panel!.drawCalls[0].mesh!;
        // Markup and spaces give no quads: 你好 and world make 7, at four vertices each. The
        // script's prefix adds four characters and another space, hence 11 later.
        Assert.Equal(4 * 7, changedMesh.vertices.Length);
        var otherBefore = otherMesh.vertices;
        var changedBefore = changedMesh.vertices;

        lua["label"] = changed;
        lua.DoString("label.text = '新的文字 ' .. label.text");
        scene.Run.Step();

        Assert.Equal("新的文字 [ff0000]你好[-] world", changed.text);
        Assert.Equal(4 * 11, changedMesh.vertices.Length);
        Assert.NotEqual(changedBefore, changedMesh.vertices);
        Assert.Equal(otherBefore, otherMesh.vertices);
    }

    // must: labels of one font share its atlas, so a panel of them is one draw call; new characters join the atlas
    [Fact]
    public void LabelsOfOneFontBatchAndNewCharactersJoinTheAtlas()
    {
        var first = LabelInNewPanel("panel", "第一");
        var go = new GameObject("second");
        go.transform.SetParent(first.transform.parent, false);
        var second = go.AddComponent<UILabel>();
        second.fontSize = 24;
        second.text = "第二";
        scene.Run.Step(2);
        Assert.Single(first.panel!.drawCalls);
        Assert.Same(DynamicFont.defaultFont!.texture, first.panel.drawCalls[0].mainTexture);
        // Counted after both labels are filled, so the later difference comes from the script's
        // four characters alone.
        var glyphs = DynamicFont.defaultFont.glyphCount;

        lua["label"] = second;
        lua.DoString("label.text = '魑魅魍魉'");
        scene.Run.Step();

        Assert.Equal(glyphs + 4, DynamicFont.defaultFont.glyphCount);
        Assert.Single(first.panel.drawCalls);
        // Two characters of the first label plus the four new ones.
        Assert.Equal(4 * 6, first.panel.drawCalls[0].mesh!.vertices.Length);
    }

    // must: when new characters make the atlas grow, labels filled from the old atlas are filled again from the new one
    [Fact]
    public void LabelsAreFilledAgainWhenTheAtlasGrows()
    {
        // A font of its own keeps the growth apart from the default font's atlas.
        var font = DynamicFont.FromData(File.ReadAllBytes(DynamicFont.DefaultPath), "growing");
        var early = LabelInNewPanel("early", "早");
        early.trueTypeFont = font;
        scene.Run.Step(2);
        var oldTexture = font.texture;

        // 300 consecutive characters from U+4E00, enough to outgrow the first texture; 早 (U+65E9)
        // is not among them.
        var late = LabelInNewPanel("late", string.Concat(Enumerable.Range(0x4E00, 300).Select(c => (char)c)));
        late.trueTypeFont = font;
        late.overflowMethod = UILabel.Overflow.ResizeFreely;
        late.fontSize = 30;
        scene.Run.Step(2);

        Assert.NotSame(oldTexture, font.texture);
        var dc = early.panel!.drawCalls[0];
        Assert.Same(font.texture, dc.mainTexture);
        Assert.True(font.TryGetGlyph('早', early.fontSize, FontStyle.Normal, out var g));
        var uv = dc.mesh!.uv;
        // The same glyph divided by a new texture size gives other coordinates, so a mesh left
        // from the old atlas fails here.
        Assert.Equal(g.X / (float)font.texture.width, uv[0].x, 4);
        Assert.Equal(g.Y / (float)font.texture.height, uv[0].y, 4);
    }
}
