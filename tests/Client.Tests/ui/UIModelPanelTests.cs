using Engine;
using Engine.Testing;
using Widgets;
using Xunit;

namespace Client.Tests.ui;

public sealed class UIModelPanelTests : IDisposable
{
    readonly HeadlessRun run = new();

    public void Dispose() => run.Dispose();

    static Material NewMaterial(string name) => new(Shader.Find("Sprites/Default")!) { name = name };

    static T Panel<T>(string name, int depth, params string[] widgetMaterials) where T : UIPanel
    {
        var go = new GameObject(name);
        var panel = go.AddComponent<T>();
        panel.depth = depth;
        for (int i = 0; i < widgetMaterials.Length; i++)
        {
            var child = new GameObject(name + "-w" + i);
            child.transform.SetParent(go.transform, false);
            var w = child.AddComponent<QuadWidget>();
            w.width = w.height = 10;
            w.material = NewMaterial(widgetMaterials[i]);
            w.depth = i;
        }
        return panel;
    }

    static R Child<R>(Component parent, string name, float y = 0) where R : Renderer
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = new Vector3(0, y, 0);
        var r = go.AddComponent<R>();
        r.sharedMaterial = NewMaterial(name);
        return r;
    }

    static ParticleSystemRenderer Effect(Component parent, string name, int? offset)
    {
        var r = Child<ParticleSystemRenderer>(parent, name);
        if (offset is { } o) r.gameObject.AddComponent<UIParticleRenderQueue>().renderQueue = o;
        return r;
    }

    static int[] Queues(UIPanel p) => p.drawCalls.Select(dc => dc.renderQueue).ToArray();

    // must: effects marked before the panel, its draw calls, its models and the effects after them each get their own
    // queues from the panel's start, and the next panel starts after all of them
    [Fact]
    public void RenderQueuesFitEffectsAndModelsAroundTheDrawCalls()
    {
        var model = Panel<UIModelPanel>("model", 0, "a", "b", "c");
        var before = Effect(model, "before", -2);
        var after = Effect(model, "after", 3);
        var unmarked = Effect(model, "unmarked", null);
        var mesh = Child<MeshRenderer>(model, "mesh");
        var next = Panel<UIPanel>("next", 1, "d");

        run.Step(2);

        Assert.Equal([2002, 2003, 2004], Queues(model));
        Assert.Equal(2000, before.sharedMaterial!.renderQueue);
        Assert.Equal(2005, mesh.sharedMaterial!.renderQueue);
        Assert.Equal(2006, unmarked.sharedMaterial!.renderQueue);
        Assert.Equal(2009, after.sharedMaterial!.renderQueue);
        Assert.Equal(7, model.extraDrawcallCount);
        Assert.Equal(2000, model.startingRenderQueue);
        Assert.Equal([2010], Queues(next));
    }

    // must: a model panel with nothing below it still reserves two queues; one that is not active reserves none
    [Fact]
    public void AnEmptyModelPanelReservesTwoQueues()
    {
        var model = Panel<UIModelPanel>("model", 0);
        var next = Panel<UIPanel>("next", 1, "d");
        Assert.Equal(0, model.extraDrawcallCount);
        run.Step(2);
        Assert.Equal(2, model.extraDrawcallCount);
        Assert.Equal([2002], Queues(next));

        model.enabled = false;
        model.UpdateDrawCalls(0);
        Assert.Equal(0, model.extraDrawcallCount);
    }

    // must: a marker without a particle renderer takes no part in the queues
    [Fact]
    public void AMarkerWithoutAParticleRendererIsIgnored()
    {
        var model = Panel<UIModelPanel>("model", 0, "a");
        var marker = new GameObject("marker");
        marker.transform.SetParent(model.transform, false);
        marker.AddComponent<UIParticleRenderQueue>().renderQueue = -5;
        run.Step(2);
        Assert.Equal([2000], Queues(model));
        Assert.Equal(2, model.extraDrawcallCount);
    }

    // must: in sorting-order mode renderers under a Predraw marker take the first order, the draw calls and the other
    // renderers the next; the panel answers how many orders it used and the next panel's order moves up by that
    [Fact]
    public void SortingOrdersPutPredrawnRenderersFirst()
    {
        var model = Panel<UIModelPanel>("model", 0, "a");
        SortingLayer.Add("UI");
        model.useSortingOrder = true;
        model.sortingLayerName = "UI";
        var group = new GameObject("predrawn");
        group.transform.SetParent(model.transform, false);
        group.AddComponent<Predraw>();
        var below = Child<MeshRenderer>(group.transform, "below");
        var front = Child<MeshRenderer>(model, "front");
        var next = Panel<UIPanel>("next", 1, "d");
        next.useSortingOrder = true;

        run.Step(2);
        Assert.Equal(3, next.drawCalls[0].sortingOrder);

        Assert.Equal(2, model.UpdateDrawCalls(5));
        Assert.Equal(5, below.sortingOrder);
        Assert.Equal(6, model.drawCalls[0].sortingOrder);
        Assert.Equal(6, front.sortingOrder);
        Assert.Equal("UI", front.sortingLayerName);
        Assert.Equal("UI", model.drawCalls[0].sortingLayerName);
    }

    // must: ordered by height, the highest renderer is drawn first, right after the draw calls
    [Fact]
    public void SortingByHeightOrdersTheRenderersHighestFirst()
    {
        var model = Panel<UIModelPanel>("model", 0, "a");
        model.useSortingOrder = true;
        model.gameObject.AddComponent<SetModelSortingOrderByY>();
        var low = Child<MeshRenderer>(model, "low", 1);
        var high = Child<MeshRenderer>(model, "high", 3);
        var middle = Child<MeshRenderer>(model, "middle", 2);
        run.Step();

        Assert.Equal(3, model.UpdateDrawCalls(5));
        Assert.Equal(5, model.drawCalls[0].sortingOrder);
        Assert.Equal([5, 6, 7], new[] { high.sortingOrder, middle.sortingOrder, low.sortingOrder });
    }

    // must: a model's source material is never changed: a copy takes the queue, is made once and reused in later
    // frames, and a material already at its queue stays shared
    [Fact]
    public void QueuesGoThroughCopiesMadeOnce()
    {
        var model = Panel<UIModelPanel>("model", 0, "a");
        var mesh = Child<MeshRenderer>(model, "mesh");
        var source = mesh.sharedMaterial!;
        var atQueue = NewMaterial("at queue");
        atQueue.renderQueue = 2001;
        mesh.sharedMaterials = [source, atQueue, null];

        run.Step(2);
        var copy = mesh.sharedMaterials[0]!;
        Assert.NotSame(source, copy);
        Assert.Equal(2001, copy.renderQueue);
        Assert.Equal(3000, source.renderQueue);
        Assert.Same(atQueue, mesh.sharedMaterials[1]);
        Assert.Null(mesh.sharedMaterials[2]);
        Assert.Equal(1, model.GetAssetMaterialCount());

        run.Step(5);
        Assert.Same(copy, mesh.sharedMaterials[0]);
        Assert.Equal(1, model.GetAssetMaterialCount());
    }

    // must: restoring gives every renderer its sources back and destroys the copies, twice in a row harmlessly; it
    // happens on disable and when the panel's children change
    [Theory]
    [InlineData("reset")]
    [InlineData("disable")]
    [InlineData("children")]
    public void RestoringGivesTheSourcesBack(string how)
    {
        var model = Panel<UIModelPanel>("model", 0, "a");
        var mesh = Child<MeshRenderer>(model, "mesh");
        var source = mesh.sharedMaterial!;
        run.Step(2);
        var copy = mesh.sharedMaterial!;
        Assert.NotSame(source, copy);

        switch (how)
        {
            case "reset":
                model.ResetRenderMaterials();
                model.ResetRenderMaterials();
                break;
            case "disable":
                model.enabled = false;
                break;
            case "children":
                new GameObject("added").transform.SetParent(model.transform, false);
                model.useSortingOrder = true; // keep the next ordering from copying again
                run.Step();
                break;
        }
        Assert.Same(source, mesh.sharedMaterial);
        Assert.Equal(0, model.GetAssetMaterialCount());
        run.Step();
        Assert.True(copy == null);
    }

    // must: a renderer destroyed before the restore is skipped, and its copy is destroyed all the same
    [Fact]
    public void ADestroyedRendererIsSkippedOnRestore()
    {
        var model = Panel<UIModelPanel>("model", 0, "a");
        var mesh = Child<MeshRenderer>(model, "mesh");
        run.Step(2);
        var copy = mesh.sharedMaterial!;
        Engine.Object.DestroyImmediate(mesh.gameObject);
        model.ResetRenderMaterials();
        run.Step();
        Assert.True(copy == null);
        Assert.Equal(0, model.GetAssetMaterialCount());
    }
}
