using Engine;
using Widgets.Tests.Events;
using Xunit;

namespace Widgets.Tests.Layout;

public sealed class CenterOnChildTests : IDisposable
{
    readonly TouchScene scene = new();

    public void Dispose() => scene.Dispose();

    // must: after a drag ends, the child nearest the region's centre springs there; the centring and the spring's
    // end are both told, the centring with that child
    [Fact]
    public void AReleasedDragCentresTheNearestChild()
    {
        var view = scene.ScrollView("carousel", 1, new Vector4(0, 0, 300, 100), UIScrollView.Movement.Horizontal);
        var content = new GameObject("content");
        content.transform.SetParent(view.transform, false);
        for (var i = 0; i < 5; i++)
            scene.Widget("item" + i, content.transform, -100 + 100 * i, 0, 90, 90).gameObject.AddComponent<UIDragScrollView>();
        var center = content.AddComponent<UICenterOnChild>();
        var centred = new List<string?>();
        var finished = 0;
        center.onCenter = go => centred.Add(go?.name);
        center.onFinished = () => finished++;
        scene.Run.Step(2);
        // at start the nearest child is centred already; that spring has finished
        Assert.Equal(["item1"], centred);
        finished = 0;

        scene.Drag(0, 0, -145, 0, steps: 5);
        scene.Run.StepUntil(() => finished > 0);

        var chosen = center.centeredObject!;
        Assert.Equal(chosen.name, centred[^1]);
        // the content moved about a hundred to the left: the next item is the one nearest the centre
        Assert.Equal("item2", chosen.name);
        Assert.Equal(0f, chosen.transform.position.x, 0);
        Assert.Equal(0f, view.transform.localPosition.x + view.GetComponent<UIPanel>()!.clipOffset.x, 3);
    }
}
