using Engine;
using Engine.Testing;
using Xunit;
using static Widgets.Tests.Core.WidgetFixture;

namespace Widgets.Tests.Core;

public sealed class ClippingTests : IDisposable
{
    readonly HeadlessRun run = new();

    public ClippingTests()
    {
        run.WriteContent("Resources/shaders/colored.shader", """{ "name": "Widgets/Colored", "renderQueue": 3000, "properties": { "_MainTex": "texture" } }""");
        run.WriteContent("Resources/shaders/colored_clip.shader",
            """{ "name": "Widgets/Colored Clip", "renderQueue": 3000, "properties": { "_MainTex": "texture", "_ClipRect": [0, 0, 0, 0], "_ClipSoftness": [0, 0, 0, 0] } }""");
    }

    public void Dispose() => run.Dispose();

    (UIPanel panel, QuadWidget inside, QuadWidget outside) ClippedPanel()
    {
        var panel = new GameObject("clipped").AddComponent<UIPanel>();
        panel.transform.localPosition = new Vector3(50, 0, 0);
        panel.clipping = UIDrawCall.Clipping.SoftClip;
        panel.baseClipRegion = new Vector4(0, 0, 200, 100);
        panel.clipSoftness = new Vector2(8, 4);
        var inside = Child<QuadWidget>(panel.gameObject, "inside");
        inside.SetDimensions(50, 50);
        var outside = Child<QuadWidget>(panel.gameObject, "outside");
        outside.SetDimensions(50, 50);
        outside.transform.localPosition = new Vector3(400, 0, 0);
        return (panel, inside, outside);
    }

    // must: a clipping panel draws with the clip variant of the widget shader, its region and softness in the draw call's space
    [Fact]
    public void ClippedDrawCallsUseTheClipShaderAndRegion()
    {
        var (panel, _, _) = ClippedPanel();
        panel.clipOffset = new Vector2(10, -5);
        run.Step(2);
        var dc = Assert.Single(panel.drawCalls);
        var mat = dc.dynamicMaterial!;
        Assert.Equal("Widgets/Colored Clip", mat.shader.name);
        Assert.Equal(new Vector4(-90, -55, 110, 45), mat.GetVector("_ClipRect"));
        Assert.Equal(new Vector4(8, 4, 0, 0), mat.GetVector("_ClipSoftness"));
        Assert.Equal(new Vector3(50, 0, 0), dc.transform.position);
    }

    // must: widgets wholly outside the region are not drawn, and come back when the region moves over them
    [Fact]
    public void WidgetsOutsideTheRegionAreLeftOut()
    {
        var (panel, inside, outside) = ClippedPanel();
        run.Step(2);
        Assert.Equal(4, panel.drawCalls[0].verts.Count);
        Assert.True(inside.hasVertices);
        Assert.False(outside.hasVertices);

        panel.clipOffset = new Vector2(400, 0);
        run.Step(2);
        Assert.True(outside.hasVertices);
        Assert.False(inside.hasVertices);
    }

    // must: only points inside every clipping panel's region count as visible (touches use this)
    [Theory]
    [InlineData(50, 0, true)]
    [InlineData(149, 29, true)]
    [InlineData(151, 0, false)]
    [InlineData(50, -40, false)]
    [InlineData(-60, 0, false)]
    public void PointsOutsideNestedRegionsAreNotVisible(float x, float y, bool visible)
    {
        var (panel, _, _) = ClippedPanel();
        var inner = Child<UIPanel>(panel.gameObject, "inner");
        inner.clipping = UIDrawCall.Clipping.SoftClip;
        inner.baseClipRegion = new Vector4(0, 0, 300, 60);
        Assert.Equal(visible, inner.IsVisible(new Vector3(x, y, 0)));
    }

    // must: a material whose shader has no clipped variant is still clipped, by the widget clip shader, and the gap is logged
    [Fact]
    public void ShadersWithoutAClipVariantFallBackToTheWidgetClipShader()
    {
        var (panel, inside, _) = ClippedPanel();
        inside.material = NewMaterial("plain");
        run.Step(2);
        var dc = panel.drawCalls.Single(d => d.baseMaterial != null);
        Assert.Equal("Widgets/Colored Clip", dc.dynamicMaterial!.shader.name);
        Assert.Single(run.LogsOf(LogType.Warning), l => l.Message.Contains("Sprites/Default Clip"));
    }

    // must: without clipping the plain widget shader is used; the external loader is asked first
    [Fact]
    public void TheExternalLoaderIsAskedBeforeTheEngine()
    {
        var asked = new List<string>();
        var clip = Resources.Load<Shader>("shaders/colored_clip")!;
        UIDrawCall.externalLoader = name =>
        {
            asked.Add(name);
            return name == "Widgets/Colored" ? clip : null;
        };
        var plain = new GameObject("plain").AddComponent<UIPanel>();
        var w = Child<QuadWidget>(plain.gameObject, "w");
        w.material = null;
        run.Step(2);
        var dc = Assert.Single(plain.drawCalls);
        Assert.Contains("Widgets/Colored", asked);
        Assert.Same(clip, dc.dynamicMaterial!.shader);

        UIDrawCall.externalLoader = null;
        var (clipped, _, _) = ClippedPanel();
        run.Step(2);
        Assert.Equal("Widgets/Colored Clip", clipped.drawCalls[0].dynamicMaterial!.shader.name);
    }
}
