using Engine.Testing;
using Xunit;

namespace Engine.Tests.Gui;

public class GuiTests
{
    // must: measuring is the same on every machine: 0.6 of the size per narrow character, 1.0 per Chinese one
    [Theory]
    [InlineData("abc", 20, 36, 20)]
    [InlineData("你好", 20, 40, 20)]
    [InlineData("你好 Tarnveil", 10, 74, 10)]
    [InlineData("ab\ncde", 10, 18, 20)]
    [InlineData("", 10, 0, 10)]
    public void CalcSizeMeasuresThroughTheBackend(string text, int fontSize, float width, float height)
    {
        using var run = new HeadlessRun();
        var style = new GUIStyle(GUI.skin.textField) { fontSize = fontSize };

        var size = style.CalcSize(new GUIContent(text));

        Assert.Equal(width, size.x, 3);
        Assert.Equal(height, size.y, 3);
    }

    // must: the on-screen log's way of drawing (a text-field copy at its own size, yellow) reaches the backend as is
    [Fact]
    public void ALabelIsRecordedWithItsRectSizeAndColour()
    {
        using var run = new HeadlessRun();
        GuiProbe.Add(() =>
        {
            GUI.color = Color.yellow;
            var style = new GUIStyle(GUI.skin.textField) { fontSize = 13 };
            var size = style.CalcSize(new GUIContent("异常 error"));
            GUI.Label(new Rect((720 - size.x) / 2, (1280 - size.y) / 2, size.x, size.y), "异常 error", style);
            GUI.Label(new Rect(0, 0, 100, 20), "second");
        });
        run.Step();

        var first = run.Backend.LastFrame[0];
        Assert.Equal("异常 error", first.Text);
        Assert.Equal(13, first.FontSize);
        Assert.Equal(Color.yellow, first.Color);
        Assert.Equal(72.8f, first.Rect.width, 3);
        Assert.Equal(13f, first.Rect.height, 3);
        Assert.Equal((720 - 72.8f) / 2, first.Rect.x, 3);
        Assert.Equal("second", run.Backend.LastFrame[1].Text);
        Assert.Equal(2, run.Backend.LastFrame.Count);
        // the text field draws its background behind the text
        Assert.Equal(first.Rect, Assert.Single(run.Backend.LastFrameRects).Rect);
    }

    // must: a pass starts from white and the built-in skin, whatever the last pass left behind
    [Fact]
    public void EachPassStartsFromTheDefaults()
    {
        using var run = new HeadlessRun();
        var probe = GuiProbe.Add(() =>
        {
            GUI.color = new Color(1, 0, 0);
            GUI.skin = new GUISkin();
            GUI.Label(new Rect(0, 0, 50, 20), "red");
        });
        run.Step();
        probe.Draw = () => GUI.Label(new Rect(0, 0, 50, 20), "white");
        run.Step();

        var text = Assert.Single(run.Backend.LastFrame);
        Assert.Equal(("white", Color.white, GUIStyle.DefaultFontSize), (text.Text, text.Color, text.FontSize));
    }

    // must: a copied style is independent of the skin's, down to its text colour
    [Fact]
    public void ACopiedStyleDoesNotChangeTheSkin()
    {
        using var run = new HeadlessRun();
        var copy = new GUIStyle(GUI.skin.textField) { fontSize = 40, alignment = TextAnchor.LowerRight };
        copy.normal.textColor = new Color(0, 1, 0);

        Assert.Equal(0, GUI.skin.textField.fontSize);
        Assert.Equal(TextAnchor.UpperLeft, GUI.skin.textField.alignment);
        Assert.Equal(Color.white, GUI.skin.textField.normal.textColor);
    }

    [Fact]
    public void TintsMultiply()
    {
        using var run = new HeadlessRun();
        GuiProbe.Add(() =>
        {
            GUI.color = new Color(1, 0.5f, 1, 1);
            GUI.contentColor = new Color(0.5f, 1, 1, 0.5f);
            GUI.Label(new Rect(0, 0, 50, 20), "x", new GUIStyle { normal = new GUIStyleState { textColor = new Color(1, 1, 0, 1) } });
        });
        run.Step();

        Assert.Equal(new Color(0.5f, 0.5f, 0, 0.5f), Assert.Single(run.Backend.LastFrame).Color);
    }

    // must: a wrapping style breaks at spaces, Chinese anywhere, and keeps the caller's line breaks
    [Theory]
    [InlineData("aaa bbb", 40, "aaa\nbbb")]
    [InlineData("aaa bbb ccc", 50, "aaa bbb\nccc")]
    [InlineData("你好世界你好", 40, "你好世界\n你好")]
    [InlineData("abcdefghij", 20, "abc\ndef\nghi\nj")]
    [InlineData("a\nbb", 1000, "a\nbb")]
    public void LabelsWrapToTheirWidth(string text, float width, string drawn)
    {
        using var run = new HeadlessRun();
        GuiProbe.Add(() => GUI.Label(new Rect(0, 0, width, 100), text, new GUIStyle { fontSize = 10, wordWrap = true }));
        run.Step();

        Assert.Equal(drawn, Assert.Single(run.Backend.LastFrame).Text);
    }

    [Fact]
    public void OnlyTheLastFrameIsKept()
    {
        using var run = new HeadlessRun();
        var probe = GuiProbe.Add(() => GUI.Label(new Rect(0, 0, 50, 20), "one"));
        run.Step();
        probe.Draw = () => GUI.Box(new Rect(0, 0, 50, 20), "two");
        run.Step();

        Assert.Equal("two", Assert.Single(run.Backend.LastFrame).Text);
        Assert.Single(run.Backend.LastFrameRects);
    }

    // must: a button fires once, in the frame the left button comes up over it after going down over it; the mouse
    // is in screen space (origin bottom left) and the button in GUI space (origin top left)
    [Theory]
    [InlineData(110, 60, 110, 60, true)]
    [InlineData(110, 60, 300, 60, false)]
    [InlineData(300, 60, 110, 60, false)]
    [InlineData(110, 1220, 110, 1220, false)]
    public void AButtonFiresOnAClickOverIt(float pressX, float pressGuiY, float releaseX, float releaseGuiY, bool fires)
    {
        using var run = new HeadlessRun();
        var button = new Rect(100, 50, 80, 30);
        var clicks = new List<int>();
        var frame = 0;
        GuiProbe.Add(() =>
        {
            frame++;
            if (GUI.Button(button, "OK")) clicks.Add(frame);
        });

        run.Input.SetMouse(new Vector2(pressX, 1280 - pressGuiY));
        run.Input.PressMouse(0);
        run.Step();
        run.Input.SetMouse(new Vector2(releaseX, 1280 - releaseGuiY));
        run.Input.ReleaseMouse(0);
        run.Step(2);

        Assert.Equal(fires ? [2] : [], clicks);
        Assert.Equal(button, Assert.Single(run.Backend.LastFrameRects).Rect);
        Assert.Equal(TextAnchor.MiddleCenter, Assert.Single(run.Backend.LastFrame).Alignment);
    }

    [Fact]
    public void WithoutABackendMeasuringFallsBackToTheFixedMetrics()
    {
        using var run = new HeadlessRun();
        run.Runtime.Backend = null;

        var size = new GUIStyle { fontSize = 10 }.CalcSize(new GUIContent("abc"));

        Assert.Equal((18f, 10f), (size.x, size.y));
    }
}
