using Engine;
using LuaBinding;
using Widgets.Tests.Events;
using Xunit;

namespace Widgets.Tests.Layout;

public sealed class ScrollViewTests : IDisposable
{
    readonly TouchScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// A vertical scroll view with a 200 x 200 region at the origin, no soft edges, and five items 100 high below each other, the
    /// first at the region's top: 500 units of content, 300 of them out of view below.
    /// </summary>
    UIScrollView List(UIScrollView.DragEffect effect = UIScrollView.DragEffect.MomentumAndSpring, int items = 5)
    {
        var view = scene.ScrollView("list", 1, new Vector4(0, 0, 200, 200), UIScrollView.Movement.Vertical);
        view.dragEffect = effect;
        for (var i = 0; i < items; i++)
            scene.Widget("item" + i, view.transform, 0, 50 - 100 * i, 180, 100).gameObject.AddComponent<UIDragScrollView>();
        return view;
    }

    static float Scrolled(UIScrollView view) => view.transform.localPosition.y;

    // must: the content follows the finger while the region stays put (the clip offset moves back by as much as
    // the panel moves), and carries on after a quick release until its momentum dies down, once told it stopped
    [Fact]
    public void AFlickScrollsOnWithMomentumAndStops()
    {
        var view = List();
        var stops = 0;
        view.onStoppedMoving = () => stops++;
        scene.Run.Step();

        scene.Press(0, -80);
        for (var i = 1; i <= 4; i++) scene.Move(0, -80 + 30 * i);
        var atRelease = Scrolled(view);
        scene.Release();
        scene.Run.Step(5);
        var shortlyAfter = Scrolled(view);
        scene.Run.StepUntil(() => stops > 0);
        scene.Run.Step(10);

        // the 40-unit threshold of the drag start is not jumped
        Assert.Equal(60f, atRelease, 1);
        Assert.True(shortlyAfter > atRelease, $"{shortlyAfter} after {atRelease}");
        Assert.Equal(1, stops);
        Assert.Equal(0f, Scrolled(view) + view.panel!.clipOffset.y, 3);
        Assert.InRange(Scrolled(view), atRelease, 300f);
    }

    // must: content dragged past its end springs back to the edge with the spring effect; without it, it never
    // leaves the region at all; while dragging past the edge with the spring effect it moves at half the finger's pace
    [Theory]
    [InlineData(UIScrollView.DragEffect.MomentumAndSpring)]
    [InlineData(UIScrollView.DragEffect.Momentum)]
    [InlineData(UIScrollView.DragEffect.None)]
    public void ContentDraggedPastItsStartComesBack(UIScrollView.DragEffect effect)
    {
        var view = List(effect);
        scene.Run.Step();
        var lowest = float.MaxValue;

        scene.Press(0, 0);
        for (var i = 1; i <= 6; i++)
        {
            scene.Move(0, -30 * i);
            lowest = Mathf.Min(lowest, Scrolled(view));
        }
        scene.Release();
        scene.Run.StepUntil(() => view.GetComponent<SpringPanel>() is not { enabled: true } && Mathf.Abs(Scrolled(view)) < 0.01f, 300);

        // the finger goes 180 down; the drag starts at 60 without a jump, so 120 reach the content: the first 30 in
        // full, the other 90, past the edge, at half pace
        if (effect == UIScrollView.DragEffect.MomentumAndSpring)
            Assert.Equal(-75f, lowest, 1);
        else
            Assert.Equal(0f, lowest, 3);
        Assert.Equal(0f, Scrolled(view), 3);
        Assert.Equal(0f, view.panel!.clipOffset.y, 3);
    }

    // must: a release past the far end springs the content back so its last item ends at the region's bottom
    [Fact]
    public void ContentFlickedPastItsEndSpringsBackToTheEnd()
    {
        var view = List();
        scene.Run.Step();

        scene.Drag(0, -90, 0, 90, steps: 3);
        scene.Drag(0, -90, 0, 90, steps: 3);
        scene.Drag(0, -90, 0, 90, steps: 3);
        scene.Run.StepUntil(() => view.GetComponent<SpringPanel>() is { enabled: false }, 600);
        scene.Run.Step(60);

        Assert.Equal(300f, Scrolled(view), 1);
    }

    // must: content that fits the region does not move when told so; taps on items still click them
    [Fact]
    public void ContentThatFitsDoesNotMoveWhenAsked()
    {
        var view = List(items: 2);
        view.disableDragIfFits = true;
        var clicks = 0;
        UIEventListener.Get(view.transform.Find("item0")!.gameObject).onClick = _ => clicks++;
        scene.Run.Step();

        scene.Drag(0, 0, 0, 120, steps: 4);
        scene.Tap(0, 50);

        Assert.Equal(0f, Scrolled(view), 3);
        Assert.Equal(1, clicks);
    }

    // must: an item scrolled out of the region no longer takes touches there; the one scrolled in does
    [Fact]
    public void ItemsScrolledOutOfTheRegionTakeNoTouches()
    {
        var view = List(UIScrollView.DragEffect.None);
        var clicked = new List<string>();
        foreach (Transform item in view.transform)
            UIEventListener.Get(item.gameObject).onClick = go => clicked.Add(go.name);
        scene.Run.Step();

        view.MoveRelative(new Vector3(0, 150, 0));
        scene.Run.Step();
        scene.Tap(0, 90);
        scene.Tap(0, 120);

        // at 90 the second item (now 50 to 150) is inside the region; at 120 it is outside it
        Assert.Equal(["item1"], clicked);
    }

    // must: a scroll bar shows how far the content is scrolled and how much of it is in view, and moving the bar
    // moves the content
    [Fact]
    public void AScrollBarFollowsTheContentAndMovesIt()
    {
        var view = List(UIScrollView.DragEffect.None);
        var barGo = new GameObject("bar");
        barGo.transform.SetParent(scene.Panel("bars", 2).transform, false);
        var fgGo = new GameObject("handle");
        fgGo.transform.SetParent(barGo.transform, false);
        var handle = fgGo.AddComponent<UI2DSprite>();
        handle.width = 20;
        handle.height = 200;
        var bar = barGo.AddComponent<UIScrollBar>();
        bar.foregroundWidget = handle;
        bar.fillDirection = UIProgressBar.FillDirection.TopToBottom;
        view.verticalScrollBar = bar;
        scene.Run.Step(2);

        var atTop = (bar.value, bar.barSize);
        view.MoveRelative(new Vector3(0, 150, 0));
        var halfWay = bar.value;
        bar.value = 1f;

        Assert.Equal(0f, atTop.value, 3);
        Assert.Equal(0.4f, atTop.barSize, 3);
        Assert.Equal(0.5f, halfWay, 3);
        Assert.Equal(300f, Scrolled(view), 1);
    }

    // must: the mouse wheel over an item scrolls its list: towards the end when turned towards the user, back when
    // turned away, and never beyond the ends
    [Fact]
    public void TheMouseWheelScrollsTheListUnderIt()
    {
        var view = List(UIScrollView.DragEffect.MomentumAndSpring);
        scene.Run.Step();
        scene.Run.Input.SetMouse(TouchScene.At(0, 0));
        scene.Run.Step(2);

        for (var i = 0; i < 5; i++)
        {
            scene.Run.Input.ScrollMouse(new Vector2(0, -1));
            scene.Run.Step();
        }
        scene.Run.Step(120);
        var down = Scrolled(view);
        for (var i = 0; i < 30; i++)
        {
            scene.Run.Input.ScrollMouse(new Vector2(0, 1));
            scene.Run.Step();
        }
        scene.Run.Step(240);

        Assert.InRange(down, 1f, 300f);
        Assert.Equal(0f, Scrolled(view), 1);
    }

    // must: the first finger on a list drags it; a second finger on another item neither moves it nor ends the drag
    [Fact]
    public void OnlyTheFirstFingerDragsAList()
    {
        var view = List(UIScrollView.DragEffect.None);
        scene.Run.Step();

        scene.Press(0, 50, finger: 1);
        // the drag starts at 100 without a jump; the next 10 move the list
        scene.Move(0, 100, finger: 1);
        scene.Move(0, 110, finger: 1);
        var oneFinger = Scrolled(view);
        scene.Press(0, -50, finger: 2);
        scene.Move(0, 50, finger: 2);
        scene.Release(finger: 2);
        var afterSecond = Scrolled(view);
        scene.Move(0, 130, finger: 1);
        var afterMore = Scrolled(view);
        scene.Release(finger: 1);

        Assert.Equal(10f, oneFinger, 1);
        Assert.Equal(oneFinger, afterSecond, 1);
        Assert.Equal(30f, afterMore, 1);
    }

    // must: an item that goes away in the middle of a drag lets go of its list
    [Fact]
    public void AnItemRemovedMidDragReleasesTheList()
    {
        var view = List(UIScrollView.DragEffect.None);
        var item = view.transform.Find("item0")!.gameObject;
        scene.Run.Step();

        scene.Press(0, 50);
        scene.Move(0, 100);
        item.SetActive(false);
        scene.Release();

        Assert.False(view.isDragging);
    }

    // must: a script hears when a drag of its list ends, and can put the list at its end and back at its start
    [Fact]
    public void AScriptDrivesAList()
    {
        var view = List(UIScrollView.DragEffect.None);
        scene.Run.Step();
        using var lua = new LuaState();
        lua.Register([typeof(UIScrollView), typeof(UIPanel)]);
        lua["view"] = view;
        lua.DoString("""
            finished = 0
            view.onDragFinished = function() finished = finished + 1 end
            view:SetDragAmount(0, 1, false)
            atEnd = view.transform.localPosition.y
            """);
        scene.Drag(0, 0, 0, -100, steps: 4);
        lua.DoString("view:ResetPosition() atStart = view.transform.localPosition.y + view.panel.clipOffset.y");

        Assert.Equal(300.0, Convert.ToDouble(lua["atEnd"]), 1);
        Assert.Equal(1, Convert.ToInt32(lua["finished"]));
        Assert.Equal(0f, Scrolled(view), 1);
        Assert.Equal(0.0, Convert.ToDouble(lua["atStart"]), 3);
    }
}
