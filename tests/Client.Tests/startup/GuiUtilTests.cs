/*
 * Checks how GuiUtil scales and places on-screen text. getLabelSize scales the font to the screen,
 * measures a width or height given as zero and places the box by the LabelPos flags; Label draws
 * at that rectangle. The default run is 720 x 1280, and FixedTextMetrics supplies the expected
 * text sizes.
 */
using Engine;
using Engine.Rendering;
using Engine.Testing;
using Xunit;

namespace Client.Tests.startup;

public class GuiUtilTests
{
    // the font scales with the larger of the two screen ratios against 1080 x 1920, halves going to even
    [Theory]
    [InlineData(720, 1280, 20, 13)]
    [InlineData(1080, 1920, 20, 20)]
    [InlineData(540, 960, 25, 12)]
    [InlineData(540, 960, 27, 14)]
    [InlineData(1280, 720, 20, 24)]
    public void TheFontScalesWithTheScreen(int width, int height, int fontSize, int expected)
    {
        using var run = new HeadlessRun(width: width, height: height);
        // Both sizes are zero, so the measured box reveals the font used. At 720 x 1280 the ratio
        // is 2/3 and 20 becomes 13.33, so 13; at half size 25 gives 12.5, so 12, and 27 gives
        // 13.5, so 14; at 1280 x 720 the larger ratio 1.185 gives 23.7, so 24.
        var rect = GuiUtil.getLabelSize("abcde", fontSize, 0, 0, 0);
        Assert.Equal(FixedTextMetrics.Measure("abcde", expected), new Vector2(rect.width, rect.height));
    }

    [Theory]
    [InlineData(GuiUtil.LabelPos.L | GuiUtil.LabelPos.T, 0, 0)]
    [InlineData(GuiUtil.LabelPos.R | GuiUtil.LabelPos.T, 620, 0)]
    [InlineData(GuiUtil.LabelPos.HC | GuiUtil.LabelPos.VC, 310, 615)]
    [InlineData(GuiUtil.LabelPos.R | GuiUtil.LabelPos.B, 620, 1230)]
    [InlineData(GuiUtil.LabelPos.L | GuiUtil.LabelPos.B, 0, 1230)]
    public void TheFlagsPlaceTheText(GuiUtil.LabelPos pos, float x, float y)
    {
        using var run = new HeadlessRun();
        // Right is 720 - 100 = 620 and bottom 1280 - 50 = 1230; the centred case takes half of
        // each, 310 and 615.
        Assert.Equal(new Rect(x, y, 100, 50), GuiUtil.getLabelSize("x", 20, (int)pos, 100, 50));
    }

    // a portrait device places by its long side as the height, whatever shape the window has
    [Fact]
    public void PlacementFollowsTheOrientation()
    {
        using var run = new HeadlessRun(width: 1280, height: 720);
        Assert.Equal(new Rect(1180, 670, 100, 50), GuiUtil.getLabelSize("x", 20, (int)(GuiUtil.LabelPos.R | GuiUtil.LabelPos.B), 100, 50));
        // Only the orientation changes, not the window: the box moves from (1280 - 100, 720 - 50)
        // to (720 - 100, 1280 - 50).
        Screen.orientation = ScreenOrientation.Portrait;
        Assert.Equal(new Rect(620, 1230, 100, 50), GuiUtil.getLabelSize("x", 20, (int)(GuiUtil.LabelPos.R | GuiUtil.LabelPos.B), 100, 50));
    }

    [Fact]
    public void AGivenSizeIsKeptAndOnlyAZeroOneIsMeasured()
    {
        using var run = new HeadlessRun();
        var measured = FixedTextMetrics.Measure("two\nlines", 13);
        // Each axis is decided alone: the given 300 stays although the text measures otherwise,
        // and only the height is measured.
        Assert.Equal(new Rect(0, 0, 300, measured.y), GuiUtil.getLabelSize("two\nlines", 20, 0, 300, 0));
        Assert.Equal(new Rect(0, 0, measured.x, 40), GuiUtil.getLabelSize("two\nlines", 20, 0, 0, 40));
    }

    sealed class Labeller : MonoBehaviour
    {
        protected override void OnGUI() => GuiUtil.Label("drawn", 20, (int)GuiUtil.LabelPos.B, 0, 0);
    }

    [Fact]
    public void LabelDrawsWhereGetLabelSizeSays()
    {
        using var run = new HeadlessRun();
        new GameObject("gui").AddComponent<Labeller>();
        // OnGUI runs as part of a frame, so nothing is drawn until the run steps.
        run.Step();
        var drawn = Assert.Single(run.Backend.LastFrame, t => t.Text == "drawn");
        Assert.Equal(GuiUtil.getLabelSize("drawn", 20, (int)GuiUtil.LabelPos.B, 0, 0), drawn.Rect);
        Assert.Equal(13, drawn.FontSize);
    }
}
