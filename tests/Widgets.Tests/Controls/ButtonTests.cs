using Engine;
using Xunit;

namespace Widgets.Tests.Controls;

public sealed class ButtonTests() : ControlScene(typeof(GameObject), typeof(UIButton), typeof(UIButtonColor), typeof(EventDelegate), typeof(UIEventListener))
{
    T Button<T>(string name, float x = 0) where T : UIButton
    {
        var w = scene.Widget(name, panel.transform, x, 0);
        var button = w.gameObject.AddComponent<T>();
        button.duration = 0f;
        return button;
    }

    // must: a script's click handlers run on every click in order, a one-shot one only on the first, and the
    // button being clicked is the current one while they run
    [Fact]
    public void ClickListsSetFromAScriptRunAndOneShotEntriesLeave()
    {
        var button = Button<UIButton>("ok");
        lua["button"] = button;
        lua.DoString("""
            seen = {}
            Widgets.EventDelegate.Add(button.onClick, function() seen[#seen + 1] = 'always ' .. Widgets.UIButton.current.name end)
            Widgets.EventDelegate.Add(button.onClick, function() seen[#seen + 1] = 'once' end, true)
            """);
        scene.Run.Step();

        scene.Tap(0, 0);
        scene.Tap(0, 0);

        Assert.Equal("always ok,once,always ok", lua.DoString("return table.concat(seen, ',')")[0]);
        Assert.Single(button.onClick);
        Assert.Null(UIButton.current);
    }

    // must: a disabled button turns its collider off, shows the disabled colour and runs no click; enabled again it clicks
    [Fact]
    public void ADisabledButtonDoesNotClick()
    {
        var button = Button<UIButton>("ok");
        var clicks = 0;
        EventDelegate.Add(button.onClick, () => clicks++);
        scene.Run.Step();

        button.isEnabled = false;
        scene.Tap(0, 0);
        var colourWhileDisabled = button.GetComponent<UIWidget>()!.color;
        button.isEnabled = true;
        scene.Tap(0, 0);

        Assert.Equal(button.disabledColor, colourWhileDisabled);
        Assert.Equal(1, clicks);
        Assert.True(button.GetComponent<BoxCollider>()!.enabled);
    }

    // must: pressing shows the pressed colour and releasing a finger goes back to the normal one; with a duration the
    // colour fades there over real time
    [Fact]
    public void StateColoursFollowPressAndRelease()
    {
        var button = Button<UIButton>("ok");
        var widget = button.GetComponent<UIWidget>()!;
        widget.color = Color.white;
        scene.Run.Step();

        scene.Press(0, 0);
        var pressedColour = widget.color;
        scene.Release();
        var releasedColour = widget.color;
        button.duration = 0.5f;
        scene.Press(0, 0);
        var early = widget.color;
        scene.Run.Step(60);

        Assert.Equal(button.pressed, pressedColour);
        Assert.Equal(Color.white, releasedColour);
        Assert.NotEqual(button.pressed, early);
        Assert.Equal(button.pressed, widget.color);
    }

    sealed class RecordingButton : UIButton
    {
        public readonly List<string> calls = new();

        protected override void OnInit()
        {
            base.OnInit();
            calls.Add("init");
        }

        protected override void SetSprite(Sprite? sp)
        {
            calls.Add("set " + (sp == null ? "null" : sp.name));
            base.SetSprite(sp);
        }
    }

    static Sprite NamedSprite(string name)
    {
        var s = Sprite.Create(new Texture2D(8, 8), new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f))!;
        s.name = name;
        return s;
    }

    // must: every state change hands the state's sprite (the normal one when it has none) to the overridable hook,
    // after the overridable initialisation, and the default hook shows it on the 2D-sprite widget
    [Fact]
    public void StateSpritesGoThroughTheSetSpriteHook()
    {
        var go = new GameObject("sprite button");
        go.transform.SetParent(panel.transform, false);
        var sprite = go.AddComponent<UI2DSprite>();
        sprite.width = 100;
        sprite.height = 100;
        sprite.sprite2D = NamedSprite("normal");
        go.AddComponent<BoxCollider>().size = new Vector3(100, 100, 0);
        var button = go.AddComponent<RecordingButton>();
        button.duration = 0f;
        button.pressedSprite2D = NamedSprite("pressed");
        scene.Run.Step();

        scene.Press(0, 0);
        var whilePressed = sprite.sprite2D!.name;
        scene.Release();
        button.isEnabled = false;

        Assert.Equal("pressed", whilePressed);
        Assert.Equal("normal", sprite.sprite2D!.name);
        Assert.Equal(["init", "set pressed", "set normal", "set normal"], button.calls);
    }
}
