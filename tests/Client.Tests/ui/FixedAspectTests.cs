/*
 * Checks which side of a widget gives way when its aspect is fitted to a picture. The first test
 * passes the ratio in by hand; the second lets texture and sprite widgets take it from their own
 * picture. Each call leaves its answer in keepAspectRatio, which is what the tests read.
 */
using Engine;
using Engine.Testing;
using Widgets;
using Xunit;

namespace Client.Tests.ui;

public sealed class FixedAspectTests : IDisposable
{
    /// <summary>
    /// The size sets the screen aspect, about 1.78, that calls with true compare against. A picture
    /// of ratio 1 is narrower and gives BasedOnWidth, although it would match a 1000 x 1000 widget.
    /// </summary>
    readonly HeadlessRun run = new(width: 1920, height: 1080);

    public void Dispose() => run.Dispose();

    // must: the side that gives way follows from the picture's aspect against the widget's or the screen's
    [Theory]
    [InlineData(1f, 1000, 1000, true, UIWidget.AspectRatioSource.BasedOnWidth)]
    [InlineData(2f, 1000, 1000, false, UIWidget.AspectRatioSource.BasedOnHeight)]
    [InlineData(0.5f, 1000, 1000, false, UIWidget.AspectRatioSource.BasedOnWidth)]
    [InlineData(2f, 400, 200, false, UIWidget.AspectRatioSource.Free)]
    [InlineData(1920f / 1080, 10, 10, true, UIWidget.AspectRatioSource.Free)]
    public void ThePictureDecidesTheAspectSource(float texRatio, int w, int h, bool isScreenBg, UIWidget.AspectRatioSource expected)
    {
        var widget = new GameObject("w").AddComponent<UIWidget>();
        widget.width = w;
        widget.height = h;
        // With false the widget's own ratio counts: 2 against 1000 / 1000 gives BasedOnHeight, 0.5
        // gives BasedOnWidth, and 2 against 400 / 200 is equal and gives Free.
        widget.WidgetFixedAspect(texRatio, isScreenBg);
        Assert.Equal(expected, widget.keepAspectRatio);
    }

    // must: texture and sprite widgets take their picture's aspect; without a picture they stay as they are
    [Fact]
    public void PictureWidgetsUseTheirPictures()
    {
        var texture = new GameObject("t").AddComponent<UITexture>();
        texture.width = texture.height = 1000;
        texture.keepAspectRatio = UIWidget.AspectRatioSource.Free;
        texture.FixedAspect(false);
        Assert.Equal(UIWidget.AspectRatioSource.Free, texture.keepAspectRatio);
        texture.mainTexture = new Texture2D(200, 100);
        texture.FixedAspect(false);
        Assert.Equal(UIWidget.AspectRatioSource.BasedOnHeight, texture.keepAspectRatio);

        var sprite = new GameObject("s").AddComponent<UI2DSprite>();
        sprite.width = sprite.height = 1000;
        // Differs from the BasedOnWidth expected once a picture is set, so the two outcomes can't
        // be confused.
        sprite.keepAspectRatio = UIWidget.AspectRatioSource.BasedOnHeight;
        sprite.FixedAspect(true);
        Assert.Equal(UIWidget.AspectRatioSource.BasedOnHeight, sprite.keepAspectRatio);
        sprite.sprite2D = Sprite.Create(new Texture2D(64, 64), new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f));
        sprite.FixedAspect(true);
        Assert.Equal(UIWidget.AspectRatioSource.BasedOnWidth, sprite.keepAspectRatio);
    }
}
