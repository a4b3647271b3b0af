/*
 * Checks how widgets and a clipped panel turn anchors into positions and sizes, and how they
 * report their sides and corners. The anchoring tests build a panel with a frame under it, tie a
 * child's sides to a target, and step the headless run before reading the resulting rectangle. The
 * tests for reported sides and for the aspect ratio need no step, because they read their results
 * straight after the setters.
 */
using Engine;
using Engine.Testing;
using Xunit;
using static Widgets.Tests.Core.WidgetFixture;

namespace Widgets.Tests.Core;

public sealed class AnchorTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so every case has its own run, which
    /// Dispose ends before the next case starts.
    /// </summary>
    readonly HeadlessRun run = new();

    public void Dispose() => run.Dispose();

    // must: a widget anchored to its parent's sides keeps its offsets when the parent is resized
    [Theory]
    [InlineData(UIWidget.Pivot.Center)]
    [InlineData(UIWidget.Pivot.BottomLeft)]
    [InlineData(UIWidget.Pivot.TopRight)]
    public void AnchoredSidesFollowAResizedTarget(UIWidget.Pivot pivot)
    {
        var panel = new GameObject("panel").AddComponent<UIPanel>();
        var frame = Child<QuadWidget>(panel.gameObject, "frame");
        frame.SetDimensions(400, 200);
        var inner = Child<QuadWidget>(frame.gameObject, "inner");
        inner.pivot = pivot;
        // A side lands at a fraction of the target's extent plus an offset. With the frame 400
        // wide around 0, left is -200 + 10 = -190 and right is 200 - 20 = 180; the top fraction of
        // 0.5 puts that side on the frame's middle line, at 0.
        inner.leftAnchor.Set(frame.transform, 0f, 10f);
        inner.rightAnchor.Set(frame.transform, 1f, -20f);
        inner.bottomAnchor.Set(frame.transform, 0f, 4f);
        inner.topAnchor.Set(frame.transform, 0.5f, 0f);
        inner.ResetAnchors();
        run.Step();
        AssertRect(inner, -190, -96, 180, 0);

        frame.SetDimensions(600, 400);
        run.Step();
        // At 600 by 400 the frame's edges lie at ±300 and ±200, so left is -290, right 280 and
        // bottom -196. The middle line has not moved, so the top stays at 0.
        AssertRect(inner, -290, -196, 280, 0);
        Assert.Equal(570, inner.width);
        Assert.Equal(196, inner.height);
    }

    // must: with OnStart anchors are worked out once; a later resize of the target does not move the widget
    [Fact]
    public void StartAnchorsRunOnce()
    {
        var panel = new GameObject("panel").AddComponent<UIPanel>();
        var frame = Child<QuadWidget>(panel.gameObject, "frame");
        frame.SetDimensions(400, 200);
        var inner = Child<QuadWidget>(frame.gameObject, "inner");
        inner.updateAnchors = UIRect.AnchorUpdate.OnStart;
        inner.SetAnchor(frame.gameObject, 0, 0, 0, 0);
        run.Step();
        Assert.Equal(400, inner.width);
        frame.SetDimensions(100, 100);
        // An anchor still being updated each frame would shrink the widget to 100 during these
        // steps.
        run.Step(2);
        Assert.Equal(400, inner.width);
    }

    // must: the side query reports the side centres in the space asked for
    [Fact]
    public void SidesAreReportedRelativeToATransform()
    {
        var panel = new GameObject("panel").AddComponent<UIPanel>();
        var w = Child<QuadWidget>(panel.gameObject, "w");
        w.SetDimensions(100, 50);
        w.pivot = UIWidget.Pivot.BottomLeft;
        w.transform.localPosition = new Vector3(10, 20, 0);
        var other = new GameObject("other").transform;
        other.position = new Vector3(5, 5, 0);
        other.localScale = new Vector3(2, 2, 1);
        // The sides come in the order left, top, right, bottom. The left centre is (10, 45) in the
        // world; taking off the other transform's position of 5 and dividing by its scale of 2
        // gives (2.5, 20).
        var sides = w.GetSides(other);
        Assert.Equal(new Vector3(2.5f, 20f, 0), sides[0]);
        Assert.Equal(new Vector3(27.5f, 32.5f, 0), sides[1]);
        Assert.Equal(new Vector3(52.5f, 20f, 0), sides[2]);
        Assert.Equal(new Vector3(27.5f, 7.5f, 0), sides[3]);
        Assert.Equal(new Vector3(10, 20, 0), w.worldCorners[0]);
        Assert.Equal(new Vector3(110, 70, 0), w.worldCorners[2]);
    }

    // must: keeping the aspect ratio makes the free side follow the anchored one
    [Fact]
    public void AspectSourceSizesTheOtherSide()
    {
        var panel = new GameObject("panel").AddComponent<UIPanel>();
        var w = Child<QuadWidget>(panel.gameObject, "w");
        w.SetDimensions(200, 100);
        int changes = 0;
        w.onChange = () => changes++;
        w.keepAspectRatio = UIWidget.AspectRatioSource.BasedOnWidth;
        // The ratio is 200 / 100 = 2, so a width of 300 brings the height to 150, and both sides
        // changing still makes one onChange call.
        w.width = 300;
        Assert.Equal((300, 150), (w.width, w.height));
        Assert.Equal(1, changes);
        w.keepAspectRatio = UIWidget.AspectRatioSource.BasedOnHeight;
        w.height = 50;
        Assert.Equal((100, 50), (w.width, w.height));
    }

    // must: a clipped panel reports its clip region as its sides, and anchoring a clipped panel sets its region
    [Fact]
    public void ClippedPanelsAnchorAndAreAnchoredByTheirRegion()
    {
        var outer = new GameObject("outer").AddComponent<UIPanel>();
        var frame = Child<QuadWidget>(outer.gameObject, "frame");
        frame.SetDimensions(400, 300);
        var clipped = Child<UIPanel>(frame.gameObject, "clipped");
        clipped.clipping = UIDrawCall.Clipping.SoftClip;
        clipped.leftAnchor.Set(frame.transform, 0f, 20f);
        clipped.rightAnchor.Set(frame.transform, 1f, -20f);
        clipped.bottomAnchor.Set(frame.transform, 0f, 10f);
        clipped.topAnchor.Set(frame.transform, 1f, -50f);
        clipped.ResetAnchors();
        var fill = Child<QuadWidget>(clipped.gameObject, "fill");
        fill.SetAnchor(clipped.gameObject, 0, 0, 0, 0);
        run.Step(2);
        // The sides fall at -180, 180, -140 and 100, which makes a region 360 by 240 centred on
        // (0, -20), stored as centre then size.
        Assert.Equal(new Vector4(0, -20, 360, 240), clipped.baseClipRegion);
        Assert.Equal((360, 240), (fill.width, fill.height));
        Assert.Equal(new Vector3(0, -20, 0), fill.transform.localPosition);

        // scrolled the way scroll views do it, the region stays over the same place of its parent
        clipped.transform.localPosition = new Vector3(-30, 0, 0);
        // The offset is the opposite of the panel's move: the region's centre becomes x = 30
        // inside a panel at x = -30, so their sum stays 0.
        clipped.clipOffset = new Vector2(30, 0);
        run.Step();
        var region = clipped.finalClipRegion;
        Assert.Equal(new Vector3(0, -20, 0), clipped.transform.localPosition + new Vector3(region.x, region.y, 0));
        Assert.Equal((360f, 240f), (region.z, region.w));
    }

    /// <summary>
    /// Corner 0 is the bottom left and corner 2 the top right, in world space; these two fix an
    /// upright rectangle.
    /// </summary>
    static void AssertRect(UIWidget w, float x0, float y0, float x1, float y1)
    {
        var c = w.worldCorners;
        Assert.Equal(new Vector3(x0, y0, 0), c[0]);
        Assert.Equal(new Vector3(x1, y1, 0), c[2]);
    }
}
