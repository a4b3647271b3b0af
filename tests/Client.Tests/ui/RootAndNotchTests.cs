using Engine;
using Engine.Testing;
using Widgets;
using Xunit;

namespace Client.Tests.ui;

public sealed class RootAndNotchTests : IDisposable
{
    readonly HeadlessRun run = new(width: 2000, height: 1000);

    public void Dispose() => run.Dispose();

    sealed class AnchorCounter : MonoBehaviour
    {
        public int calls;

#pragma warning disable IDE0051 // called by name, as the anchors are updated
        void UpdateAnchors() => calls++;
#pragma warning restore IDE0051
    }

    // a device whose notch is 5% of its screen height and whose home indicator sits 10% of its width up
    void NotchedDevice()
    {
        run.WriteContent("Resources/notch/notch_info.json",
            "{ \"Notched\": { \"name\": \"Notched\", \"screen_width\": 1000, \"screen_height\": 2000, \"notch_height\": 100, " +
            "\"home_indicator_top\": 100 } }");
        NotchInfoManager.SetCustomModel("Notched");
    }

    static Camera NewCamera(bool orthographic, Vector3 position)
    {
        var cam = new GameObject("camera").AddComponent<Camera>();
        cam.orthographic = orthographic;
        cam.orthographicSize = 1;
        cam.fieldOfView = 60;
        cam.transform.position = position;
        return cam;
    }

    // must: one UI unit matches the camera's view at the root, orthographic or perspective; no camera counts as size 1
    [Theory]
    [InlineData("orthographic", 2f / 720)]
    [InlineData("perspective", 0.016037507f)]
    [InlineData("none", 2f / 720)]
    public void TheRootScalesToItsCamera(string camera, float expected)
    {
        var root = new GameObject("root").AddComponent<UIRootEx>();
        root.camera = camera switch
        {
            "orthographic" => NewCamera(true, new Vector3(0, 0, -10)),
            "perspective" => NewCamera(false, new Vector3(0, 0, -10)),
            _ => null,
        };
        Assert.Equal(720, root.activeHeight);
        root.RefreshScale();
        var s = root.transform.localScale;
        Assert.Equal(expected, s.x, 6);
        Assert.Equal(expected, s.y, 6);
        Assert.Equal(expected, s.z, 6);
    }

    // must: a changed scale re-anchors everything below the root once; an unchanged one sends nothing
    [Fact]
    public void OnlyAChangedScaleReanchors()
    {
        var root = new GameObject("root").AddComponent<UIRootEx>();
        var child = new GameObject("child");
        child.transform.SetParent(root.transform, false);
        var counter = child.AddComponent<AnchorCounter>();
        root.transform.localScale = Vector3.one;

        root.UpdateScale(true);
        Assert.Equal(1, counter.calls);
        root.UpdateScale(true);
        root.RefreshScale();
        Assert.Equal(1, counter.calls);
        root.transform.localScale = Vector3.one;
        root.UpdateScale(false);
        Assert.Equal(1, counter.calls);
    }

    // must: in landscape a notch-aware widget's left and right sides move in by the notch fraction of its width, top
    // and bottom stay; without the flag nothing moves
    [Theory]
    [InlineData(true, -450f, 450f)]
    [InlineData(false, -500f, 500f)]
    public void NotchMarginsPullTheWidgetSidesIn(bool enableNotch, float left, float right)
    {
        NotchedDevice();
        var w = new GameObject("w").AddComponent<UIWidgetEx>();
        w.width = 1000;
        w.height = 400;
        w.enableNotch = enableNotch;
        var sides = w.GetSides(w.transform);
        Assert.Equal(left, sides[0].x, 3);
        Assert.Equal(right, sides[2].x, 3);
        Assert.Equal(200f, sides[1].y, 3);
        Assert.Equal(-200f, sides[3].y, 3);
    }

    // must: a scaled panel reports sides shrunk by its scale around the same centre, with or without notch flags
    [Theory]
    [InlineData(0.5f, false, 500f)]
    [InlineData(0.5f, true, 450f)]
    [InlineData(1f, false, 1000f)]
    public void AScaledPanelCompensatesItsSides(float scale, bool enableNotch, float width)
    {
        NotchedDevice();
        var go = new GameObject("p");
        go.transform.localScale = new Vector3(scale, scale, 1);
        go.transform.localPosition = new Vector3(100, 0, 0);
        var panel = go.AddComponent<UIPanelEx>();
        panel.clipping = UIDrawCall.Clipping.SoftClip;
        panel.baseClipRegion = new Vector4(0, 0, 1000, 400);
        panel.enableNotch = enableNotch;

        var sides = panel.GetSides(go.transform);
        Assert.Equal(width, sides[2].x - sides[0].x, 3);
        Assert.Equal(0f, (sides[2].x + sides[0].x) / 2, 3);
        Assert.Equal(400f * scale, sides[1].y - sides[3].y, 3);
    }

    // must: the bottom side is lifted above the home indicator, and never lowered by it
    [Theory]
    [InlineData(720, -288f)]
    [InlineData(100, -50f)]
    public void TheHomeIndicatorLiftsTheBottomSide(int height, float bottom)
    {
        NotchedDevice();
        Screen.SetResolution(1000, 2000, true);
        NewCamera(true, new Vector3(0, 0, -10));
        var root = new GameObject("root").AddComponent<UIRootEx>();
        root.transform.localScale = new Vector3(1f / 360, 1f / 360, 1f / 360);
        var panelGo = new GameObject("panel");
        panelGo.transform.SetParent(root.transform, false);
        panelGo.AddComponent<UIPanel>();
        var wGo = new GameObject("w");
        wGo.transform.SetParent(panelGo.transform, false);
        var w = wGo.AddComponent<UIWidgetEx>();
        w.width = 100;
        w.height = height;
        w.fixSizeByHomeIndicator = true;
        run.Step();

        // the indicator is 100 / 1000 of a 2000 pixel high screen up: 200 px, a tenth of the view, world y -0.8, UI y -288
        Assert.Equal(200f, NotchInfoManager.GetHomeIndicatorScreenMargin(), 3);
        Assert.Equal(bottom, w.GetSides(wGo.transform)[3].y, 2);
    }
}
