using Raylib_cs;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>
/// The demo's model panel in the real window: a turning mesh on a plinth sprite of the panel, under a badge sprite
/// of the panel above it. The panels sit at (560, 160) on the 720 x 1280 screen.
/// </summary>
public sealed class ModelPanelScreenTests(DemoScreenTests.Screenshot shot) : IClassFixture<DemoScreenTests.Screenshot>
{
    // must: the mesh is drawn over its panel's sprite and under the sprite of the next panel
    [SkippableWindowTheory]
    [InlineData("plinth beside the mesh", 450, 120, 51, 204, 77)]
    [InlineData("mesh over the plinth", 560, 165, 255, 115, 0)]
    [InlineData("badge over the mesh", 560, 205, 255, 217, 26)]
    [InlineData("badge beside the mesh", 485, 205, 255, 217, 26)]
    public void TheMeshLiesBetweenTheTwoSprites(string what, int x, int y, int r, int g, int b)
    {
        var c = Raylib.GetImageColor(shot.Image, x, y);
        Assert.True(Math.Abs(c.R - r) <= 12 && Math.Abs(c.G - g) <= 12 && Math.Abs(c.B - b) <= 12,
            $"{what}: ({c.R}, {c.G}, {c.B}) at ({x}, {y}), expected about ({r}, {g}, {b})");
    }
}
