using Engine;
using Engine.Testing;
using Xunit;

namespace Widgets.Tests.Layout;

public sealed class AnchorComponentTests : IDisposable
{
    readonly HeadlessRun run = new();

    public void Dispose() => run.Dispose();

    // must: the object goes to its side of a 200 x 100 widget centred at (50, 20), moved by a share of that size and
    // by pixels; placed when enabled and, running once, left alone after its first frame
    [Theory]
    [InlineData(UIAnchor.Side.BottomLeft, 0, 0, 0, 0, -50, -30)]
    [InlineData(UIAnchor.Side.Top, 0, 0, 0, 0, 50, 70)]
    [InlineData(UIAnchor.Side.Right, 0, 0, 0, 0, 150, 20)]
    [InlineData(UIAnchor.Side.Center, 0.5f, 0, 0, 0, 150, 20)]
    [InlineData(UIAnchor.Side.TopRight, 0, 0, -10, 5, 140, 75)]
    public void AnAnchorPlacesItsObjectAtASideOfItsContainer(UIAnchor.Side side, float rx, float ry, float px, float py,
        float x, float y)
    {
        var box = new GameObject("box").AddComponent<UIWidget>();
        box.width = 200;
        box.height = 100;
        box.transform.localPosition = new Vector3(50, 20, 0);
        var go = new GameObject("placed");
        go.SetActive(false);
        var anchor = go.AddComponent<UIAnchor>();
        anchor.container = box.gameObject;
        anchor.side = side;
        anchor.relativeOffset = new Vector2(rx, ry);
        anchor.pixelOffset = new Vector2(px, py);
        go.SetActive(true);
        Assert.Equal(new Vector3(x, y, 0), go.transform.localPosition);

        run.Step(2);
        Assert.False(anchor.enabled);
        go.transform.localPosition = Vector3.zero;
        run.Step();
        Assert.Equal(Vector3.zero, go.transform.localPosition);
    }
}
