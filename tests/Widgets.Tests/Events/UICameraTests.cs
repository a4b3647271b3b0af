using Engine;
using Xunit;

namespace Widgets.Tests.Events;

public sealed class UICameraTests : IDisposable
{
    readonly TouchScene scene = new();
    readonly List<string> log = new();

    public void Dispose() => scene.Dispose();

    UIWidget Logged(UIWidget w)
    {
        w.gameObject.AddComponent<EventLog>().into = log;
        return w;
    }

    // must: a tap presses, selects, releases and clicks, in that order, and nothing else
    [Fact]
    public void ATapGivesPressSelectReleaseClick()
    {
        var panel = scene.Panel("panel");
        Logged(scene.Widget("button", panel.transform, 0, 0));
        scene.Run.Step();

        scene.Tap(10, 10);

        Assert.Equal(["button:OnPress(True)", "button:OnSelect(True)", "button:OnPress(False)", "button:OnClick"], log);
        Assert.Equal("button", UICamera.selectedObject!.name);
    }

    // must: a move beyond the drag threshold drags with the whole way travelled, then ends the drag before the
    // release and gives no click; a move within the threshold still clicks
    [Theory]
    [InlineData(30f, false)]
    [InlineData(90f, true)]
    public void ADragBeyondTheThresholdReplacesTheClick(float distance, bool drags)
    {
        var panel = scene.Panel("panel");
        Logged(scene.Widget("item", panel.transform, 0, 0, 400, 400));
        scene.Run.Step();

        scene.Drag(0, 0, distance, 0, steps: 3);

        if (!drags)
        {
            Assert.Equal(["item:OnPress(True)", "item:OnSelect(True)", "item:OnPress(False)", "item:OnClick"], log);
            return;
        }
        Assert.Equal([
            "item:OnPress(True)", "item:OnSelect(True)",
            // 30 pixels per step: the second step passes the 40-pixel threshold and carries all 60
            "item:OnDragStart", "item:OnDragOver(item)", "item:OnDrag(60,0)", "item:OnDrag(30,0)",
            "item:OnDragOut(item)", "item:OnDragEnd", "item:OnPress(False)", "item:OnDrop(item)",
        ], log);
        Assert.False(UICamera.isDragging);
    }

    // must: a drag that ends over another object hands it over and tells the object it passed
    [Fact]
    public void ADragOntoAnotherWidgetDropsOnIt()
    {
        var panel = scene.Panel("panel");
        Logged(scene.Widget("card", panel.transform, -150, 0));
        Logged(scene.Widget("slot", panel.transform, 150, 0));
        scene.Run.Step();

        scene.Drag(-150, 0, 150, 0, steps: 2);

        Assert.Contains("slot:OnDragOver(card)", log);
        Assert.Contains("slot:OnDrop(card)", log);
        Assert.DoesNotContain("card:OnClick", log);
        Assert.DoesNotContain(log, e => e.StartsWith("slot:OnPress", StringComparison.Ordinal));
        Assert.Equal("card:OnDragEnd", log[log.IndexOf("card:OnPress(False)") - 1]);
    }

    // must: of overlapping widgets the one in the higher panel wins, then the higher widget depth; a widget that is
    // invisible by alpha takes no touch
    [Theory]
    [InlineData(0, 5, 1, 0, 1f, "b")]
    [InlineData(1, 0, 0, 9, 1f, "a")]
    [InlineData(0, 3, 0, 2, 1f, "a")]
    [InlineData(0, 2, 0, 3, 1f, "b")]
    [InlineData(0, 2, 0, 3, 0f, "a")]
    public void TheTopmostWidgetByPanelThenWidgetDepthIsTouched(int panelA, int depthA, int panelB, int depthB,
        float alphaB, string expected)
    {
        var pa = scene.Panel("pa", panelA);
        var pb = panelA == panelB ? pa : scene.Panel("pb", panelB);
        Logged(scene.Widget("a", pa.transform, 0, 0, depth: depthA));
        Logged(scene.Widget("b", pb.transform, 20, 0, depth: depthB)).alpha = alphaB;
        scene.Run.Step();

        scene.Tap(10, 0);

        Assert.All(log, e => Assert.StartsWith(expected + ":", e));
        Assert.Contains(expected + ":OnClick", log);
    }

    // must: UI cameras are asked highest depth first, each for the layers it draws; the first that hits anything
    // answers, whatever the depths of the panels the others serve
    [Fact]
    public void TheHigherCameraAnswersFirst()
    {
        scene.Camera.cullingMask = 1 << 0;
        var overlayGo = new GameObject("Overlay Camera");
        var overlay = overlayGo.AddComponent<Camera>();
        overlay.orthographic = true;
        overlay.orthographicSize = Engine.Screen.height / 2f;
        overlay.depth = 5;
        overlay.cullingMask = 1 << 5;
        overlayGo.transform.position = new Vector3(0, 0, -100);
        overlayGo.AddComponent<UICamera>();
        var low = scene.Panel("low", 10);
        Logged(scene.Widget("under", low.transform, 0, 0, 300, 300));
        var high = scene.Panel("high", 0);
        high.gameObject.layer = 5;
        Logged(scene.Widget("over", high.transform, 100, 0)).gameObject.layer = 5;
        scene.Run.Step();

        scene.Tap(100, 0);
        scene.Tap(-100, 0);

        Assert.Equal(["over:OnClick", "under:OnClick"], log.Where(e => e.EndsWith(":OnClick", StringComparison.Ordinal)));
        Assert.Same(overlay, UICamera.list[0].cachedCamera);
        Assert.Same(overlay, UICamera.FindCameraForLayer(5)!.cachedCamera);
    }

    // must: a touch outside a clipping panel's region does not reach its widgets but the ones below it; inside, it does
    [Theory]
    [InlineData(40f, "clipped")]
    [InlineData(160f, "below")]
    public void TouchesOutsideAClippedRegionMissItsWidgets(float x, string expected)
    {
        var under = scene.Panel("under", 0);
        Logged(scene.Widget("below", under.transform, 0, 0, 600, 600));
        var clip = scene.Panel("clip", 1);
        clip.clipping = UIDrawCall.Clipping.SoftClip;
        clip.baseClipRegion = new Vector4(0, 0, 200, 200);
        // the widget reaches beyond the region's right edge at 100
        Logged(scene.Widget("clipped", clip.transform, 100, 0, 200, 100));
        scene.Run.Step();

        scene.Tap(x, 0);

        Assert.Contains(expected + ":OnClick", log);
        Assert.All(log, e => Assert.StartsWith(expected + ":", e));
    }

    // must: a second tap on the same object soon after the first is also a double click; a tap elsewhere between is not
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void TwoQuickTapsOnOneObjectDoubleClick(bool tapElsewhereBetween, int doubles)
    {
        var panel = scene.Panel("panel");
        Logged(scene.Widget("a", panel.transform, -150, 0));
        Logged(scene.Widget("b", panel.transform, 150, 0));
        scene.Run.Step();

        scene.Tap(-150, 0);
        if (tapElsewhereBetween) scene.Tap(150, 0);
        scene.Tap(-150, 0);

        Assert.Equal(doubles, log.Count(e => e == "a:OnDoubleClick"));
        Assert.Equal(2, log.Count(e => e == "a:OnClick"));
    }

    // must: the listener's callbacks get the object and the event's value; a listener whose collider is off stays quiet
    [Fact]
    public void TheListenerForwardsEventsToItsCallbacks()
    {
        var panel = scene.Panel("panel");
        var w = scene.Widget("w", panel.transform, 0, 0, 400, 400);
        var heard = new List<string>();
        var listener = UIEventListener.Get(w.gameObject);
        Assert.Same(listener, UIEventListener.Get(w.gameObject));
        listener.onClick = go => heard.Add("click " + go.name);
        listener.onPress = (go, down) => heard.Add("press " + down);
        listener.onDrag = (go, d) => heard.Add($"drag {d.x}");
        scene.Run.Step();

        scene.Tap(0, 0);
        scene.Drag(0, 0, 100, 0, steps: 1);
        w.GetComponent<BoxCollider>()!.enabled = false;
        scene.Tap(0, 0);

        Assert.Equal(["press True", "press False", "click w", "press True", "drag 100", "press False"], heard);
    }

    // must: the mouse hovers what lies under it, once per change, and only after it has moved
    [Fact]
    public void TheMouseHoversTheWidgetUnderIt()
    {
        var panel = scene.Panel("panel");
        Logged(scene.Widget("a", panel.transform, 0, 0));
        scene.Run.Step(2);
        Assert.Empty(log);

        scene.Run.Input.SetMouse(TouchScene.At(10, 10));
        scene.Run.Step(3);
        scene.Run.Input.SetMouse(TouchScene.At(300, 300));
        scene.Run.Step();

        Assert.Equal(["a:OnHover(True)", "a:OnHover(False)"], log);
        Assert.Null(UICamera.hoveredObject);
    }

    // must: two fingers press two widgets at once; each release clicks its own widget, and the touch under way is
    // readable while its event runs
    [Fact]
    public void TwoFingersPressTwoWidgets()
    {
        var panel = scene.Panel("panel");
        var a = scene.Widget("a", panel.transform, -150, 0);
        var b = scene.Widget("b", panel.transform, 150, 0);
        var seen = new List<string>();
        UIEventListener.Get(a.gameObject).onPress = (go, down) => seen.Add($"a {down} {UICamera.currentTouchID} {UICamera.currentTouch!.pos.x}");
        UIEventListener.Get(b.gameObject).onPress = (go, down) => seen.Add($"b {down} {UICamera.currentTouchID} {UICamera.touchCount}");
        scene.Run.Step();

        scene.Run.Input.BeginTouch(1, TouchScene.At(-150, 0));
        scene.Run.Input.BeginTouch(2, TouchScene.At(150, 0));
        scene.Run.Step();
        scene.Release(1);
        scene.Release(2);

        Assert.Equal(["a True 1 210", "b True 2 2", "a False 1 210", "b False 2 1"], seen);
        Assert.Empty(UICamera.activeTouches);
    }

    // must: with multi-touch off, another finger (even one seen before) is ignored while the first is down, and
    // taken once it is up
    [Fact]
    public void WithoutMultiTouchOnlyOneFingerCounts()
    {
        scene.UICamera.allowMultiTouch = false;
        var panel = scene.Panel("panel");
        Logged(scene.Widget("a", panel.transform, -150, 0));
        Logged(scene.Widget("b", panel.transform, 150, 0));
        scene.Run.Step();

        scene.Tap(150, 0, finger: 2);
        scene.Press(-150, 0, finger: 1);
        scene.Tap(150, 0, finger: 2);
        scene.Release(finger: 1);
        scene.Tap(150, 0, finger: 2);

        Assert.Equal(1, log.Count(e => e == "a:OnClick"));
        Assert.Equal(2, log.Count(e => e == "b:OnClick"));
        Assert.DoesNotContain(log.Skip(log.IndexOf("a:OnPress(True)")).TakeWhile(e => e != "a:OnClick"), e => e is "b:OnPress(True)" or "b:OnClick");
    }

    // must: the selected object hears the submit and navigation keys; a press on nothing ends the selection
    [Fact]
    public void TheSelectedObjectHearsKeys()
    {
        var panel = scene.Panel("panel");
        Logged(scene.Widget("w", panel.transform, 0, 0));
        scene.Run.Step();
        scene.Tap(0, 0);
        log.Clear();

        foreach (var key in new[] { KeyCode.Return, KeyCode.Escape, KeyCode.DownArrow, KeyCode.A })
        {
            scene.Run.Input.PressKey(key);
            scene.Run.Step();
            scene.Run.Input.ReleaseKey(key);
        }
        scene.Tap(300, 300);
        scene.Run.Input.PressKey(KeyCode.Return);
        scene.Run.Step();

        Assert.Equal(["w:OnKey(Return)", "w:OnSubmit", "w:OnKey(Escape)", "w:OnKey(DownArrow)", "w:OnSelect(False)"], log);
        Assert.Null(UICamera.selectedObject);
    }

    // must: a touch that hits nothing goes to the fall-through object, and the generic handler hears every event
    [Fact]
    public void MissedTouchesFallThroughAndTheGenericHandlerHearsAll()
    {
        var panel = scene.Panel("panel");
        Logged(scene.Widget("w", panel.transform, 0, 0));
        var fall = new GameObject("fall");
        fall.AddComponent<EventLog>().into = log;
        var generic = new GameObject("generic");
        generic.AddComponent<EventLog>().into = log;
        UICamera.fallThrough = fall;
        UICamera.genericEventHandler = generic;
        scene.Run.Step();

        scene.Tap(300, 300);
        scene.Tap(0, 0);

        Assert.Equal(["fall:OnPress(True)", "generic:OnPress(True)", "fall:OnSelect(True)", "generic:OnSelect(True)",
            "fall:OnPress(False)", "generic:OnPress(False)", "fall:OnClick", "generic:OnClick",
            "w:OnPress(True)", "generic:OnPress(True)", "fall:OnSelect(False)", "generic:OnSelect(False)",
            "w:OnSelect(True)", "generic:OnSelect(True)", "w:OnPress(False)", "generic:OnPress(False)",
            "w:OnClick", "generic:OnClick"], log);
    }

    // must: a handler that throws is logged and the object's other handlers still run
    [Fact]
    public void AThrowingHandlerDoesNotStopTheOthers()
    {
        var panel = scene.Panel("panel");
        var w = Logged(scene.Widget("w", panel.transform, 0, 0));
        UIEventListener.Get(w.gameObject).onClick = _ => throw new InvalidOperationException("boom");
        scene.Run.Step();

        scene.Tap(0, 0);

        Assert.Contains("w:OnClick", log);
        Assert.Contains(scene.Run.LogsOf(LogType.Exception), l => l.Message.Contains("boom"));
    }

    // must: a script's listener callbacks hear the object's events, with the value of each
    [Fact]
    public void AScriptListensToAWidget()
    {
        var panel = scene.Panel("panel");
        var w = scene.Widget("w", panel.transform, 0, 0, 400, 400);
        using var lua = new LuaBinding.LuaState();
        lua.Register([typeof(GameObject), typeof(UIEventListener), typeof(UICamera)]);
        lua["go"] = w.gameObject;
        lua.DoString("""
            heard = {}
            local listener = Widgets.UIEventListener.Get(go)
            listener.onClick = function(o) heard[#heard + 1] = 'click ' .. o.name end
            listener.onPress = function(o, down) heard[#heard + 1] = 'press ' .. tostring(down) end
            listener.onDrag = function(o, d) heard[#heard + 1] = 'drag ' .. d.x .. ' at ' .. Widgets.UICamera.currentTouch.pos.x end
            listener.onScroll = function(o, delta) heard[#heard + 1] = 'scroll ' .. delta end
            """);
        scene.Run.Step();

        scene.Tap(0, 0);
        scene.Drag(0, 0, 100, 0, steps: 1);
        scene.Run.Input.SetMouse(TouchScene.At(0, 0));
        scene.Run.Step();
        scene.Run.Input.ScrollMouse(new Vector2(0, 2));
        scene.Run.Step();

        Assert.Equal("press true,press false,click w,press true,drag 100 at 460,press false,scroll 2",
            lua.DoString("return table.concat(heard, ',')")[0]);
    }
}
