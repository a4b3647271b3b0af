using Engine;
using Xunit;

namespace Widgets.Tests.Controls;

public sealed class PopupListTests : ControlScene
{
    readonly UIPopupList popup;

    public PopupListTests() : base(typeof(UIPopupList), typeof(EventDelegate))
    {
        var w = scene.Widget("colour", panel.transform, 0, 0, 200, 40);
        popup = w.gameObject.AddComponent<UIPopupList>();
        popup.fontSize = 20;
        lua["popup"] = popup;
        lua.DoString("""
            chosen = {}
            popup:AddItem('红')
            popup:AddItem('绿', 7)
            popup:AddItem('蓝')
            Widgets.EventDelegate.Add(popup.onChange, function() chosen[#chosen + 1] = Widgets.UIPopupList.current.value end)
            """);
        scene.Run.Step();
    }

    // the centre of item i's line: the list hangs from the control's bottom (-20), 4 of padding, lines 24 apart
    static float ItemY(int i) => -20 - 4 - 10 - 24 * i;

    // must: a tap opens the list below the control; pressing an item makes it the value, runs the script's change
    // handler and closes the list
    [Fact]
    public void ChoosingAnItemSetsTheValue()
    {
        scene.Tap(0, 0);
        var opened = popup.isOpen;
        var shown = popup.itemLabels.Select(l => l.text).ToArray();
        scene.Tap(0, ItemY(1));
        scene.Run.Step();

        Assert.True(opened);
        Assert.Equal(["红", "绿", "蓝"], shown);
        Assert.False(popup.isOpen);
        Assert.Equal("绿", popup.value);
        Assert.Equal(7, Convert.ToInt32(popup.data));
        Assert.Equal("绿", lua.DoString("return table.concat(chosen, ',')")[0]);
        Assert.Null(GameObject.Find("Drop-down List"));
    }

    // must: a second tap on the control or a press elsewhere closes the list without changing the value
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(300f, 500f)]
    public void TappingElsewhereClosesWithoutChoosing(float x, float y)
    {
        popup.value = "蓝";
        scene.Tap(0, 0);
        scene.Tap(x, y);

        Assert.False(popup.isOpen);
        Assert.Equal("蓝", popup.value);
        Assert.Equal("蓝", lua.DoString("return table.concat(chosen, ',')")[0]);
    }
}
