using Engine;
using Engine.Testing;
using Xunit;
using static Widgets.Tests.Core.WidgetFixture;

namespace Widgets.Tests.Core;

public sealed class PanelOrderingTests : IDisposable
{
    readonly HeadlessRun run = new();

    public void Dispose() => run.Dispose();

    /// <summary>A panel in a case: depth, draw calls, queue mode and start, extra queues, its own sorting order.</summary>
    public sealed record Spec(int Depth, int DrawCalls, UIPanel.RenderQueue Mode = UIPanel.RenderQueue.Automatic,
        int Start = 3000, int Extra = 0, int SortingOrder = 0);

    /// <summary>A panel that asks for extra queues every frame, as model panels do, and reports sorting orders used.</summary>
    public sealed class ReservingPanel : UIPanel
    {
        public int reserve;
        public int sortOrdersUsed;
        public int lastSortOrder = -1;

        public override int UpdateDrawCalls(int sortOrder)
        {
            extraDrawcallCount = reserve;
            lastSortOrder = sortOrder;
            base.UpdateDrawCalls(sortOrder);
            return sortOrdersUsed;
        }
    }

    public static TheoryData<Spec[], int[][]> QueueCases => new()
    {
        // automatic panels take consecutive queues from 2000, one per draw call, in depth order
        { [new(0, 2), new(1, 1), new(2, 3)], [[2000, 2001], [2002], [2003, 2004, 2005]] },
        // depth decides, not creation order
        { [new(5, 1), new(1, 2)], [[2002], [2000, 2001]] },
        // extra queues of a panel push the next one on
        { [new(0, 3, Extra: 7), new(1, 1)], [[2000, 2001, 2002], [2010]] },
        // a start-at panel keeps its start and raises the counter to its start + draw calls
        { [new(0, 1), new(1, 2, UIPanel.RenderQueue.StartAt, 2100), new(2, 1)], [[2000], [2100, 2101], [2102]] },
        // a start-at panel below the counter does not lower it
        { [new(0, 3), new(1, 1, UIPanel.RenderQueue.StartAt, 1000), new(2, 1)], [[2000, 2001, 2002], [1000], [2003]] },
        // an explicit panel puts every draw call at its start and raises the counter to start + 1
        { [new(0, 1), new(1, 3, UIPanel.RenderQueue.Explicit, 2500), new(2, 1)], [[2000], [2500, 2500, 2500], [2501]] },
        // neither adds its extra queues
        { [new(0, 1, UIPanel.RenderQueue.StartAt, 2000, Extra: 5), new(1, 1)], [[2000], [2001]] },
        // a start-at panel without draw calls leaves the counter alone
        { [new(0, 0, UIPanel.RenderQueue.StartAt, 2600), new(1, 1)], [[], [2000]] },
    };

    // must: the ordering gives every panel's draw calls the queues the rules fix, once per frame
    [Theory]
    [MemberData(nameof(QueueCases))]
    public void PanelsTakeRenderQueuesInDepthOrder(Spec[] specs, int[][] expected)
    {
        var panels = Build(specs);
        run.Step(2);
        for (int i = 0; i < specs.Length; i++)
            Assert.Equal(expected[i], panels[i].drawCalls.Select(dc => dc.renderQueue).ToArray());
        // the renderers draw in those queues
        Assert.All(panels.SelectMany(p => p.drawCalls), dc => Assert.Equal(dc.renderQueue, dc.meshRenderer!.sharedMaterial!.renderQueue));
    }

    public static TheoryData<bool, Spec[], int[]> SortingCases => new()
    {
        // off: every draw call has sorting order 0, whatever the panel's own
        { false, [new(0, 1, SortingOrder: 9), new(1, 1)], [0, 0] },
        // on: the panel's own sorting order wins; an automatic panel without one takes the order handed on (its index)
        { true, [new(0, 1, SortingOrder: 9), new(1, 1), new(2, 1)], [9, 1, 2] },
        // start-at and explicit panels without their own order get 0
        { true, [new(0, 1), new(1, 1, UIPanel.RenderQueue.StartAt, 2500), new(2, 1, UIPanel.RenderQueue.Explicit, 2600)], [0, 0, 0] },
    };

    // must: sorting order and layer reach the draw calls only with useSortingOrder on
    [Theory]
    [MemberData(nameof(SortingCases))]
    public void DrawCallsGetSortingOrdersOnlyOnRequest(bool useSortingOrder, Spec[] specs, int[] expected)
    {
        var panels = Build(specs);
        foreach (var p in panels)
        {
            p.useSortingOrder = useSortingOrder;
            p.sortingLayerName = "Default";
        }
        run.Step(2);
        Assert.Equal(expected, panels.Select(p => p.drawCalls[0].sortingOrder).ToArray());
        Assert.Equal(expected, panels.Select(p => p.drawCalls[0].meshRenderer!.sortingOrder).ToArray());
        Assert.All(panels, p => Assert.Equal(useSortingOrder ? "Default" : null, p.drawCalls[0].sortingLayerName));
    }

    // must: sorting orders a panel reports as used are added to what later automatic panels are handed
    [Fact]
    public void SortingOrdersUsedByAPanelRaiseTheNextPanelsOrder()
    {
        var first = MakeReserving("first", 0);
        first.sortOrdersUsed = 2;
        var second = MakeReserving("second", 1);
        run.Step(2);
        Assert.Equal(0, first.lastSortOrder);
        Assert.Equal(3, second.lastSortOrder);
    }

    // must: the ordering runs once a frame however many panels there are, and a panel changing its depth moves at once
    [Fact]
    public void ChangingDepthReordersTheNextFrame()
    {
        var a = PanelWithDrawCalls("a", 1);
        var b = PanelWithDrawCalls("b", 1);
        a.depth = 1;
        b.depth = 0;
        run.Step(2);
        Assert.Equal(2001, a.drawCalls[0].renderQueue);
        a.depth = -1;
        run.Step();
        Assert.Equal(2000, a.drawCalls[0].renderQueue);
        Assert.Equal(2001, b.drawCalls[0].renderQueue);
        Assert.Equal([a, b], UIPanel.list);
    }

    // must: the camera draws the panels' draw calls as renderers, in the order of their queues
    [Fact]
    public void TheCameraRecordsDrawCallsInQueueOrder()
    {
        var cam = new GameObject("camera").AddComponent<Camera>();
        cam.orthographic = true;
        var back = PanelWithDrawCalls("back", 2);
        var front = PanelWithDrawCalls("front", 1);
        back.depth = 0;
        front.depth = 1;
        run.Step(2);
        var drawn = run.Backend.LastFrameCameras.Single(c => c.Camera == cam).Draws;
        Assert.Equal(back.drawCalls.Concat(front.drawCalls).Select(dc => (Renderer)dc.meshRenderer!), drawn.Select(d => d.Renderer));
        Assert.Equal([2000, 2001, 2002], drawn.Select(d => d.RenderQueue));
    }

    ReservingPanel MakeReserving(string name, int depth)
    {
        var go = new GameObject(name);
        var p = go.AddComponent<ReservingPanel>();
        p.depth = depth;
        var w = Child<QuadWidget>(go, name + "-w");
        w.material = NewMaterial(name);
        return p;
    }

    List<UIPanel> Build(Spec[] specs)
    {
        var panels = new List<UIPanel>();
        for (int i = 0; i < specs.Length; i++)
        {
            var s = specs[i];
            var p = PanelWithDrawCalls("p" + i, s.DrawCalls);
            p.depth = s.Depth;
            p.renderQueue = s.Mode;
            p.startingRenderQueue = s.Start;
            p.extraDrawcallCount = s.Extra;
            p.sortingOrder = s.SortingOrder;
            panels.Add(p);
        }
        return panels;
    }
}
