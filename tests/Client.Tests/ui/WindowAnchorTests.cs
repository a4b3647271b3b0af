using Client.Tests.lua;
using Engine;
using Widgets;
using Xunit;

namespace Client.Tests.ui;

public class WindowAnchorTests
{
    // a 400 x 200 window whose widget hangs from its origin at the top-left corner, with an anchor on its root
    const string Anchored = """
        { "objects": [
          { "id": 1, "name": "Anchored", "components": [ { "type": "Window" }, { "type": "Widgets.UIPanel" }, { "type": "Widgets.UIAnchor" } ] },
          { "id": 2, "name": "body", "parent": 1, "components": [ { "type": "Widgets.UIWidget",
            "fields": { "mWidth": 400, "mHeight": 200, "mPivot": "TopLeft" } } ] } ] }
        """;

    // must: the scripts place a window by a side of the screen: the side's offset brings the window's top-left
    // origin into place (centre: half the size back, plus the extra offset), the anchor stays with the stack's
    // parent, and the proxy keeps the placed position; without an anchor nothing moves
    [Theory]
    [InlineData("Center", -190, 100)]
    [InlineData("TopLeft", -350, 640)]
    [InlineData("BottomRight", -30, -440)]
    public void ScriptsPlaceAWindowByASide(string side, float x, float y)
    {
        using var host = new LuaHostRun();
        using var world = new WindowWorld(host.Run);
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.orthographic = true;
        camera.orthographicSize = 1;
        camera.transform.position = new Vector3(0, 0, -5);
        world.Root.scalingStyle = UIRoot.Scaling.Constrained;
        world.Root.manualWidth = 720;
        world.Root.manualHeight = 1280;
        world.Run.WriteContent("Resources/prefab/ui/Anchored.prefab", Anchored);
        var manager = host.Start(mainThreadInit: false);
        manager.ThreadInit();
        manager.MainThreadInit();
        var lua = manager.lua!;
        lua.DoString("""
            anchored = RootWindowManager.instance:ShowWindow("Anchored")
            plain = RootWindowManager.instance:ShowWindow("Other", false)
            """);
        var proxy = (WindowProxy)host.Global("anchored")!;
        var plain = (WindowProxy)host.Global("plain")!;
        world.Loaded(proxy, plain);
        world.Run.Step(2);
        Assert.False(proxy.uiAnchor!.enabled);
        Assert.Same(world.Root.gameObject, proxy.uiAnchor.container);

        lua.DoString($"""
            anchored.uiAnchorOffset = Engine.Vector2.New(10, 0)
            anchored.anchorSide = Widgets.UIAnchor.Side.{side}
            plain.anchorSide = Widgets.UIAnchor.Side.{side}
            """);
        Assert.Equal(Enum.Parse<UIAnchor.Side>(side), proxy.anchorSide);
        var placed = proxy.win!.transform.localPosition;
        Assert.Equal(x, placed.x, 1);
        Assert.Equal(y, placed.y, 1);
        Assert.Equal(placed, proxy.localPos);
        if (side == "Center") Assert.Equal(new Vector2(-190, 100), proxy.uiAnchor.pixelOffset);
        Assert.Equal(Vector3.zero, plain.win!.transform.localPosition);
    }
}
