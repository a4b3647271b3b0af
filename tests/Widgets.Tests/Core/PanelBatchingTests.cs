/*
 * Checks how a panel groups its widgets into draw calls and how little it redoes after a change.
 * MakePanel builds a panel from material and depth pairs, the run is stepped so that the draw
 * calls exist, and the tests then compare draw call counts, mesh vertices and the fill counters of
 * QuadWidget.
 */
using Engine;
using Engine.Testing;
using Xunit;

namespace Widgets.Tests.Core;

public sealed class PanelBatchingTests : IDisposable
{
    readonly HeadlessRun run = new();

    public void Dispose() => run.Dispose();

    static Material NewMaterial(string name) => new(Shader.Find("Sprites/Default")!) { name = name };

    (UIPanel panel, QuadWidget[] widgets) MakePanel(string name, params (Material mat, int depth)[] specs)
    {
        var go = new GameObject(name);
        var panel = go.AddComponent<UIPanel>();
        var widgets = new QuadWidget[specs.Length];
        for (int i = 0; i < specs.Length; i++)
        {
            var child = new GameObject(name + "-w" + i);
            // Parenting comes before AddComponent, so the widget already has the panel above it
            // when it is created.
            child.transform.SetParent(go.transform, false);
            var w = child.AddComponent<QuadWidget>();
            w.material = specs[i].mat;
            w.depth = specs[i].depth;
            widgets[i] = w;
        }
        return (panel, widgets);
    }

    // must: neighbours in depth that share a material make one draw call; a different material in between splits them
    [Fact]
    public void WidgetsSharingAMaterialBatchIntoOneDrawCall()
    {
        var a = NewMaterial("a");
        var b = NewMaterial("b");
        var (shared, _) = MakePanel("shared", (a, 0), (a, 1), (a, 2));
        var (split, _) = MakePanel("split", (a, 0), (b, 1), (a, 2));
        run.Step(2);

        Assert.Single(shared.drawCalls);
        // Three quads of four vertices each share the one draw call.
        Assert.Equal(12, shared.drawCalls[0].verts.Count);
        Assert.Equal(3, split.drawCalls.Count);
        Assert.All(split.drawCalls, dc => Assert.Equal(UIDrawCall.RootName, dc.transform.parent!.name));
    }

    // must: changing one widget refills only that widget and rebuilds only its panel's draw call
    [Fact]
    public void AChangeRebuildsOnlyItsOwnPanel()
    {
        var a = NewMaterial("a");
        var (p1, w1) = MakePanel("p1", (a, 0), (a, 1));
        var (p2, w2) = MakePanel("p2", (a, 0));
        run.Step(2);
        var mesh1 = p1.drawCalls[0].mesh!;
        var mesh2 = p2.drawCalls[0].mesh!;
        // Vertices and fill counts are recorded after the first steps, so the initial fills do not
        // count as part of the change.
        var before1 = mesh1.vertices;
        var before2 = mesh2.vertices;
        int fillsNeighbour = w1[1].fills;
        int fillsOtherPanel = w2[0].fills;

        w1[0].width = 300;
        run.Step();

        // The mesh taken before the change must itself hold the new vertices, so the draw call has
        // to refill its mesh and not swap in another.
        Assert.NotEqual(before1, mesh1.vertices);
        Assert.Equal(before2, mesh2.vertices);
        Assert.Equal(fillsNeighbour, w1[1].fills);
        Assert.Equal(fillsOtherPanel, w2[0].fills);
    }
}
