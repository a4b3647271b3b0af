using Engine;
using Engine.Testing;
using Xunit;

namespace Widgets.Tests.Core;

public sealed class RootScaleTests
{
    // must: the active height follows the scaling style; the root's scale makes it span two units
    [Theory]
    [InlineData(UIRoot.Scaling.Constrained, 1280, 720, 720)]
    [InlineData(UIRoot.Scaling.Constrained, 720, 1280, 720)]
    [InlineData(UIRoot.Scaling.Flexible, 1280, 720, 720)]
    [InlineData(UIRoot.Scaling.Flexible, 400, 200, 320)]
    [InlineData(UIRoot.Scaling.Flexible, 1000, 2000, 1536)]
    // the test runs as an Android player, so constrained on mobiles is constrained
    [InlineData(UIRoot.Scaling.ConstrainedOnMobiles, 400, 200, 720)]
    public void RootScaleFitsTheActiveHeight(UIRoot.Scaling style, int screenWidth, int screenHeight, int activeHeight)
    {
        using var run = new HeadlessRun(width: screenWidth, height: screenHeight);
        var root = new GameObject("root").AddComponent<UIRoot>();
        root.scalingStyle = style;
        run.Step();
        Assert.Equal(activeHeight, root.activeHeight);
        Assert.Equal(Vector3.one * (2f / activeHeight), root.transform.localScale);
    }

    // must: a widget anchored to the screen is re-anchored when the root's scale changes
    [Fact]
    public void AScaleChangeReAnchorsTheWidgets()
    {
        using var run = new HeadlessRun(width: 1280, height: 720);
        var camGo = new GameObject("camera");
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 1f;
        camGo.transform.position = new Vector3(0, 0, -10);
        var root = new GameObject("root").AddComponent<UIRoot>();
        var panel = WidgetFixture.Child<UIPanel>(root.gameObject, "panel");
        var w = WidgetFixture.Child<QuadWidget>(panel.gameObject, "w");
        w.updateAnchors = UIRect.AnchorUpdate.OnEnable;
        w.SetAnchor(camGo, 0, 0, 0, 0);
        run.Step(2);
        Assert.Equal((1280, 720), (w.width, w.height));

        root.manualHeight = 360;
        run.Step();
        Assert.Equal((640, 360), (w.width, w.height));
    }
}
