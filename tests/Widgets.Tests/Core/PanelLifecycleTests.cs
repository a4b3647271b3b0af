using Engine;
using Engine.Testing;
using Xunit;
using static Widgets.Tests.Core.WidgetFixture;

namespace Widgets.Tests.Core;

public sealed class PanelLifecycleTests : IDisposable
{
    readonly HeadlessRun run = new();

    public void Dispose() => run.Dispose();

    /// <summary>A panel that counts the changes of its children, as model panels restore their materials on them.</summary>
    public sealed class CountingPanel : UIPanel
    {
        public int childrenChanges;

        protected override void OnTransformChildrenChanged() => childrenChanges++;
    }

    // must: adding, removing or reordering a direct child tells the panel once; a grandchild does not
    [Fact]
    public void ChildrenChangesReachThePanelHook()
    {
        var panel = new GameObject("panel").AddComponent<CountingPanel>();
        var a = Child<QuadWidget>(panel.gameObject, "a");
        run.Step(2);
        Assert.Equal(0, panel.childrenChanges);

        Child<QuadWidget>(panel.gameObject, "b");
        run.Step();
        Assert.Equal(1, panel.childrenChanges);
        a.transform.SetAsLastSibling();
        run.Step();
        Assert.Equal(2, panel.childrenChanges);
        Child<QuadWidget>(a.gameObject, "grandchild");
        run.Step(2);
        Assert.Equal(2, panel.childrenChanges);
    }

    // must: draw calls live under the shared root, which a scene load keeps; a panel going away hands its draw calls back
    [Fact]
    public void TheDrawCallRootOutlivesSceneLoads()
    {
        run.WriteContent("Scenes/empty.scene", """{ "objects": [] }""");
        var panel = PanelWithDrawCalls("p", 2);
        run.Step(2);
        var root = GameObject.Find(UIDrawCall.RootName);
        Assert.NotNull(root);
        Assert.Equal(2, UIDrawCall.list.Count);

        SceneManager.LoadScene("empty");
        run.Step(2);
        Assert.True(root!);
        Assert.Same(root, GameObject.Find(UIDrawCall.RootName));
        Assert.Empty(UIDrawCall.list);
        Assert.Empty(UIPanel.list);

        // the next panel reuses the pooled draw-call objects
        var again = PanelWithDrawCalls("q", 1);
        run.Step(2);
        Assert.Equal(2, root!.transform.childCount);
        Assert.Same(root.transform, again.drawCalls[0].transform.parent);
    }

    // must: a widget moved under another panel leaves the first one's draw calls and joins the other's
    [Fact]
    public void AReparentedWidgetChangesPanel()
    {
        var first = PanelWithDrawCalls("first", 1);
        var second = PanelWithDrawCalls("second", 1);
        var w = first.GetComponentInChildren<QuadWidget>()!;
        run.Step(2);
        w.transform.SetParent(second.transform, false);
        run.Step(2);
        Assert.Same(second, w.panel);
        Assert.Empty(first.drawCalls);
        Assert.Equal(2, second.drawCalls.Count);
    }

    // must: a panel at alpha 0 draws nothing, and draws again when it comes back
    [Fact]
    public void ATransparentPanelDrawsNothing()
    {
        var panel = PanelWithDrawCalls("p", 1);
        run.Step(2);
        panel.alpha = 0f;
        run.Step();
        Assert.Empty(panel.drawCalls);
        panel.alpha = 0.5f;
        run.Step();
        var dc = Assert.Single(panel.drawCalls);
        Assert.All(dc.cols, c => Assert.Equal(0.5f, c.a));
    }
}
