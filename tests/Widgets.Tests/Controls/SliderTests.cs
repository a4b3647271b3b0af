using Engine;
using Xunit;

namespace Widgets.Tests.Controls;

public sealed class SliderTests() : ControlScene(typeof(UISlider), typeof(UIProgressBar), typeof(EventDelegate))
{
    /// <summary>A bar 400 wide centred at the origin: a touchable background, a horizontally filled foreground and a thumb.</summary>
    T Bar<T>(float start = 0f) where T : UIProgressBar
    {
        var go = new GameObject("bar");
        go.transform.SetParent(panel.transform, false);
        var bg = scene.Widget("bg", go.transform, 0, 0, 400, 40);
        var fgGo = new GameObject("fg");
        fgGo.transform.SetParent(go.transform, false);
        var fg = fgGo.AddComponent<UI2DSprite>();
        fg.width = 400;
        fg.height = 40;
        fg.type = UIBasicSprite.Type.Filled;
        fg.fillDirection = UIBasicSprite.FillDirection.Horizontal;
        var thumb = new GameObject("thumb").transform;
        thumb.SetParent(go.transform, false);
        var bar = go.AddComponent<T>();
        bar.backgroundWidget = bg;
        bar.foregroundWidget = fg;
        bar.thumb = thumb;
        bar.value = start;
        return bar;
    }

    // must: a press on the bar sets the value under the finger, a drag follows it, the change list runs for each new
    // value, and the drag-finished callback runs once, at the release; the fill and the thumb show the value
    [Fact]
    public void DraggingASliderSetsItsValueFromTheFinger()
    {
        var slider = Bar<UISlider>();
        lua["slider"] = slider;
        lua.DoString("""
            values, finished = {}, 0
            Widgets.EventDelegate.Add(slider.onChange, function() values[#values + 1] = Widgets.UIProgressBar.current.value end)
            slider.onDragFinished = function() finished = finished + 1 end
            """);
        scene.Run.Step();

        scene.Press(-100, 0);
        var pressed = slider.value;
        scene.Move(-20, 0);
        scene.Move(100, 0);
        var finishedBeforeRelease = Convert.ToInt32(lua.DoString("return finished")[0]);
        scene.Release();

        Assert.Equal(0.25f, pressed, 3);
        Assert.Equal(0.75f, slider.value, 3);
        Assert.Equal(0, finishedBeforeRelease);
        Assert.Equal(1, Convert.ToInt32(lua.DoString("return finished")[0]));
        // the list also runs once at start, with the starting value, so that listeners begin in step
        Assert.Equal("0.00,0.25,0.45,0.75", lua.DoString("local t = {} for i, v in ipairs(values) do t[i] = string.format('%.2f', v) end return table.concat(t, ',')")[0]);
        Assert.Equal(0.75f, ((UIBasicSprite)slider.foregroundWidget!).fillAmount, 3);
        Assert.Equal(100f, slider.thumb!.localPosition.x, 1);
    }

    // must: values are clamped to 0..1 and snapped to the steps; the change list runs only when the value changes
    [Theory]
    [InlineData(0, 1.7f, 1f)]
    [InlineData(0, -3f, 0f)]
    [InlineData(5, 0.3f, 0.25f)]
    [InlineData(5, 0.4f, 0.5f)]
    [InlineData(2, 0.6f, 1f)]
    public void ValuesAreClampedAndSnapped(int steps, float set, float expected)
    {
        var bar = Bar<UIProgressBar>(0.5f);
        bar.numberOfSteps = steps;
        var changes = 0;
        scene.Run.Step();
        EventDelegate.Add(bar.onChange, () => changes++);

        bar.value = set;
        bar.value = set;

        Assert.Equal(expected, bar.value, 4);
        Assert.Equal(expected == 0.5f ? 0 : 1, changes);
    }
}
