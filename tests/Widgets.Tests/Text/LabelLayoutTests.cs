using Engine;
using Xunit;

namespace Widgets.Tests.Text;

public sealed class LabelLayoutTests : IDisposable
{
    readonly TextScene scene = new();

    public void Dispose() => scene.Dispose();

    // must: lines wrap at spaces, inside a word only when it alone is too wide, and between Chinese characters anywhere
    [Theory]
    [InlineData("aaa bbb ccc", 50, 0, "aaa\nbbb\nccc")]
    [InlineData("aa bb cc", 50, 0, "aa bb\ncc")]
    [InlineData("abcdefg", 30, 0, "abc\ndef\ng")]
    [InlineData("a abcdefg", 30, 0, "a\nabc\ndef\ng")]
    [InlineData("ab\ncd", 100, 0, "ab\ncd")]
    [InlineData("你好你好你", 20, 0, "你好\n你好\n你")]
    [InlineData("ab你好", 30, 0, "ab你\n好")]
    [InlineData("aaa bbb ccc", 50, 2, "aaa\nbbb")]
    [InlineData("aaa bbb ccc", 50, 1, "aaa")]
    public void LinesWrapAtTheWidth(string text, int width, int maxLines, string expected)
    {
        var label = scene.Label(text, scene.GridFont(), width: width, overflow: UILabel.Overflow.ResizeHeight);
        label.maxLineCount = maxLines;
        Assert.Equal(expected, label.processedText);
        Assert.Equal(10 * expected.Split('\n').Length, label.height);
    }

    // must: a label that sizes itself has its size as soon as its text is set, so what a script lays out in the
    // same frame (a table of labels, a background fitted to one) fits the text
    [Fact]
    public void ASelfSizingLabelHasItsSizeAtOnce()
    {
        var font = scene.GridFont();
        var free = scene.Label("abc", font, overflow: UILabel.Overflow.ResizeFreely);
        Assert.Equal((30, 10), (free.width, free.height));
        free.text = "abcdef";
        Assert.Equal((60, 10), (free.width, free.height));
        var tall = scene.Label("aaa bbb ccc", font, width: 50, overflow: UILabel.Overflow.ResizeHeight);
        Assert.Equal((50, 30), (tall.width, tall.height));

        var table = new GameObject("table").AddComponent<UITable>();
        table.transform.SetParent(scene.Panel.transform, false);
        table.columns = 2;
        foreach (var text in new[] { "a", "bbb", "cc" })
            scene.Label(text, font, overflow: UILabel.Overflow.ResizeFreely).transform.SetParent(table.transform, false);
        table.Reposition();
        Assert.Equal("0,0|20,0|0,-10",
            string.Join("|", table.GetChildList().Select(t => $"{t.localPosition.x + 0f},{t.localPosition.y + 0f}")));
    }

    // must: each overflow method treats text larger than the widget its own way
    [Theory]
    [InlineData(UILabel.Overflow.ClampContent, 50, 20, "aaa\nbbb", 50, 20, 10)]
    [InlineData(UILabel.Overflow.ResizeHeight, 50, 20, "aaa\nbbb\nccc", 50, 30, 10)]
    [InlineData(UILabel.Overflow.ResizeFreely, 50, 20, "aaa bbb ccc", 110, 10, 10)]
    [InlineData(UILabel.Overflow.ShrinkContent, 50, 20, "aaa bbb\nccc", 50, 20, 7)]
    [InlineData(UILabel.Overflow.ShrinkContent, 200, 200, "aaa bbb ccc", 200, 200, 10)]
    public void OverflowMethods(UILabel.Overflow overflow, int w, int h, string processed, int finalW, int finalH, int finalSize)
    {
        var label = scene.Label("aaa bbb ccc", scene.GridFont(), width: w, height: h, overflow: overflow);
        Assert.Equal(processed, label.processedText);
        Assert.Equal(finalW, label.width);
        Assert.Equal(finalH, label.height);
        Assert.Equal(finalSize, label.finalFontSize);
        Assert.True(label.printedSize.y <= label.height + 0.01f);
    }

    // must: shrinking scales the geometry, so the printed text fits inside the widget
    [Fact]
    public void ShrunkTextStaysInsideTheWidget()
    {
        var label = scene.Label("aaaaaaaaaa", scene.GridFont(), width: 50, height: 10, overflow: UILabel.Overflow.ShrinkContent);
        var (verts, _, _) = TextScene.Fill(label);
        Assert.Equal(40, verts.Count);
        Assert.All(verts, v => Assert.InRange(v.x, 0, 50));
        Assert.All(verts, v => Assert.InRange(v.y, -10, 0));
        Assert.Equal(new Vector2(50, 5), label.printedSize);
    }

    // must: a resized widget lays its text out again on the next fill
    [Fact]
    public void ChangingTheWidthWrapsAgain()
    {
        var label = scene.Label("aaa bbb", scene.GridFont(), width: 100, overflow: UILabel.Overflow.ResizeHeight);
        Assert.Equal("aaa bbb", label.processedText);
        label.width = 40;
        Assert.Equal("aaa\nbbb", label.processedText);
        Assert.Equal(20, label.height);
    }

    // must: lines align left, centre, right or spread to the width, and the pivot places the block vertically
    [Theory]
    [InlineData(UILabel.Alignment.Left, UIWidget.Pivot.TopLeft, 0, 0)]
    [InlineData(UILabel.Alignment.Right, UIWidget.Pivot.TopLeft, 70, 0)]
    [InlineData(UILabel.Alignment.Center, UIWidget.Pivot.TopLeft, 35, 0)]
    [InlineData(UILabel.Alignment.Automatic, UIWidget.Pivot.Center, -15, 5)]
    [InlineData(UILabel.Alignment.Automatic, UIWidget.Pivot.BottomRight, -30, 10)]
    public void AlignmentAndPivotPlaceTheLine(UILabel.Alignment alignment, UIWidget.Pivot pivot, float firstX, float topY)
    {
        var label = scene.Label("abc", scene.GridFont(), width: 100, height: 20, pivot: pivot);
        label.alignment = alignment;
        var (verts, _, _) = TextScene.Fill(label);
        Assert.Equal(firstX, verts[0].x);
        Assert.Equal(topY, verts[1].y);
    }

    // must: a justified wrapped line reaches both edges; the paragraph's last line stays left
    [Fact]
    public void JustifiedLinesSpreadToTheWidth()
    {
        var label = scene.Label("ab cd ef", scene.GridFont(), width: 60, overflow: UILabel.Overflow.ResizeHeight);
        label.alignment = UILabel.Alignment.Justified;
        Assert.Equal("ab cd\nef", label.processedText);
        var (verts, _, _) = TextScene.Fill(label);
        Assert.Equal(0, verts[0].x);
        Assert.Equal(60, verts[4 * 3 + 2].x);
        Assert.Equal(10, verts[4 * 4 + 2].x);
    }
}
