using Engine;
using Xunit;

namespace Widgets.Tests.Text;

/// <summary>What an input field asks of its label: indices under points, caret moves, caret and selection quads.</summary>
public sealed class LabelCaretTests : IDisposable
{
    readonly TextScene scene = new();

    public void Dispose() => scene.Dispose();

    // "ab" on the first line, "[ff0000]cd" on the second: indices count characters of the text, tags included
    UILabel TwoLines() => scene.Label("ab\n[ff0000]cd", scene.GridFont(), width: 100, height: 40);

    // must: a point gives the caret before the nearer half of a character, or with precise the character under it
    [Theory]
    [InlineData(2, -5, false, 0)]
    [InlineData(6, -5, false, 1)]
    [InlineData(14, -5, false, 1)]
    [InlineData(90, -5, false, 2)]
    [InlineData(12, -15, false, 12)]
    [InlineData(90, -35, false, 13)]
    [InlineData(-20, 20, false, 0)]
    [InlineData(15, -5, true, 1)]
    [InlineData(25, -5, true, -1)]
    [InlineData(5, -15, true, 11)]
    [InlineData(5, -25, true, -1)]
    public void PointsMapToCharacterIndices(float x, float y, bool precise, int expected)
    {
        Assert.Equal(expected, TwoLines().GetCharacterIndexAtPosition(new Vector2(x, y), precise));
    }

    // must: the world-space query agrees with the local one for a moved label
    [Fact]
    public void WorldPointsAreTakenIntoTheLabelsSpace()
    {
        var label = TwoLines();
        label.transform.localPosition = new Vector3(100, 50, 0);
        Assert.Equal(12, label.GetCharacterIndexAtPosition(new Vector3(112, 35, 0), false));
    }

    // must: up and down keep the horizontal place, Home and End go to the line's ends, other keys do nothing
    [Theory]
    [InlineData(1, KeyCode.DownArrow, 12)]
    [InlineData(12, KeyCode.UpArrow, 1)]
    [InlineData(1, KeyCode.UpArrow, 1)]
    [InlineData(12, KeyCode.DownArrow, 12)]
    [InlineData(12, KeyCode.Home, 11)]
    [InlineData(11, KeyCode.End, 13)]
    [InlineData(0, KeyCode.End, 2)]
    [InlineData(1, KeyCode.A, 1)]
    public void KeysMoveTheCaret(int from, KeyCode key, int expected)
    {
        Assert.Equal(expected, TwoLines().GetCharacterIndex(from, key));
    }

    // must: the caret is one unit wide at the caret index, a line high; a selection takes one quad per line it covers
    [Fact]
    public void OverlayQuadsForCaretAndSelection()
    {
        var label = TwoLines();
        var caret = new List<Vector3>();
        var highlight = new List<Vector3>();

        label.PrintOverlay(1, 12, caret, highlight);

        Assert.Equal(new[] { new Vector3(10, -20, 0), new Vector3(10, -10, 0), new Vector3(11, -10, 0), new Vector3(11, -20, 0) }, caret);
        Assert.Equal(8, highlight.Count);
        Assert.Equal(new Vector3(10, -10, 0), highlight[0]);
        Assert.Equal(new Vector3(20, 0, 0), highlight[2]);
        Assert.Equal(new Vector3(0, -20, 0), highlight[4]);
        Assert.Equal(new Vector3(10, -10, 0), highlight[6]);
    }

    // must: an empty label still has a caret at its start
    [Fact]
    public void AnEmptyLabelHasACaretAtItsStart()
    {
        var label = scene.Label("", scene.GridFont());
        var caret = new List<Vector3>();
        label.PrintOverlay(0, 0, caret, null);
        Assert.Equal(new Vector3(0, -10, 0), caret[0]);
        Assert.Equal(new Vector3(0, 0, 0), caret[1]);
        Assert.Equal(0, label.GetCharacterIndexAtPosition(new Vector2(30, -30), false));
    }
}
