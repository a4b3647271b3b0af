using Engine;
using Widgets.Tests.Events;
using Xunit;

namespace Widgets.Tests.Controls;

public sealed class InputTests() : ControlScene(typeof(UIInput), typeof(UILabel), typeof(EventDelegate))
{
    UIInput Field(string defaultText = "Tap to type")
    {
        var w = scene.Widget("field", panel.transform, 0, 0, 300, 50);
        var labelGo = new GameObject("label");
        labelGo.transform.SetParent(w.transform, false);
        var label = labelGo.AddComponent<UILabel>();
        label.width = 300;
        label.height = 50;
        label.text = defaultText;
        label.color = Color.grey;
        return w.gameObject.AddComponent<UIInput>();
    }

    void Type(string text)
    {
        scene.Run.Input.TypeText(text);
        scene.Run.Step();
    }

    void Key(KeyCode key)
    {
        scene.Run.Input.PressKey(key);
        scene.Run.Step();
        scene.Run.Input.ReleaseKey(key);
        scene.Run.Step();
    }

    // must: a tap gives the field the keyboard; typed text and backspace edit the value at the caret, each edit runs
    // the change list, Return runs the submit list with the value, and the keys reach the field, not the object's
    // other key handlers
    [Fact]
    public void TypingEditingAndSubmittingFromAScript()
    {
        var input = Field();
        input.onReturnKey = UIInput.OnReturnKey.Submit;
        input.gameObject.AddComponent<EventLog>().into = new List<string>();
        lua["input"] = input;
        lua.DoString("""
            changes, submitted = 0, nil
            Widgets.EventDelegate.Add(input.onChange, function() changes = changes + 1 end)
            Widgets.EventDelegate.Add(input.onSubmit, function() submitted = Widgets.UIInput.current.value end)
            """);
        scene.Run.Step();

        scene.Tap(0, 0);
        Type("ac");
        Key(KeyCode.LeftArrow);
        Type("b");
        Key(KeyCode.End);
        Type("d");
        Key(KeyCode.Backspace);
        Key(KeyCode.Return);

        Assert.True(input.isSelected);
        Assert.Equal("abc", input.value);
        Assert.Equal("abc", input.label!.text);
        Assert.Equal(4, Convert.ToInt32(lua.DoString("return changes")[0]));
        Assert.Equal("abc", lua.DoString("return submitted")[0]);
        Assert.DoesNotContain(input.GetComponent<EventLog>()!.into!, e => e.Contains("OnKey") || e.Contains("OnSubmit"));
    }

    // must: keys sent faster than frames (a chord pressed and let go at once, a key tapped several times) edit as
    // they would one by one: Shift with the arrow selects, Control with A selects all, each tap moves the caret
    [Fact]
    public void ChordsAndTapsBetweenFramesAllCount()
    {
        var input = Field();
        scene.Run.Step();
        scene.Tap(0, 0);
        Type("abcdef");
        void Send(params KeyCode[] keys)
        {
            foreach (var k in keys) scene.Run.Input.PressKey(k);
            foreach (var k in keys.Reverse()) scene.Run.Input.ReleaseKey(k);
        }

        Send(KeyCode.LeftArrow);
        Send(KeyCode.LeftArrow);
        Send(KeyCode.LeftShift, KeyCode.LeftArrow);
        scene.Run.Step(4);
        Type("X");
        Assert.Equal("abcXef", input.value);

        Send(KeyCode.LeftControl, KeyCode.A);
        scene.Run.Step(2);
        Type("Y");
        Assert.Equal("Y", input.value);
    }

    // must: a held backspace deletes once, then after a pause keeps deleting until it is let go
    [Fact]
    public void AHeldBackspaceRepeats()
    {
        var input = Field();
        scene.Run.Step();
        scene.Tap(0, 0);
        Type("abcdefghijklmnopqrstuvwxyz");

        scene.Run.Input.PressKey(KeyCode.Backspace);
        scene.Run.Step(20);
        var beforeRepeat = input.value.Length;
        scene.Run.Step(40);
        scene.Run.Input.ReleaseKey(KeyCode.Backspace);
        scene.Run.Step(30);

        Assert.Equal(25, beforeRepeat);
        Assert.InRange(input.value.Length, 1, 20);
        var afterRelease = input.value.Length;
        scene.Run.Step(30);
        Assert.Equal(afterRelease, input.value.Length);
    }

    // must: an empty field shows its default text and colour while not selected and nothing while selected; a value
    // shows in the active colour; setting the value from a script shows it at once
    [Fact]
    public void TheDefaultTextShowsOnlyWhileEmptyAndUnselected()
    {
        var input = Field("Name");
        scene.Run.Step();
        var idle = (input.label!.text, input.label.color);

        scene.Tap(0, 0);
        var selected = input.label.text;
        scene.Tap(300, 300);
        lua["input"] = input;
        lua.DoString("input.value = '小猫'");

        Assert.Equal(("Name", Color.grey), idle);
        Assert.Equal("", selected);
        Assert.False(input.isSelected);
        Assert.Equal("小猫", input.label.text);
        Assert.Equal(input.activeTextColor, input.label.color);

        input.value = "";
        Assert.Equal(("Name", Color.grey), (input.label.text, input.label.color));
    }

    // must: what may be typed follows the field's rules: the limit, the validation, a password shows stars only
    [Theory]
    [InlineData(UIInput.InputType.Standard, UIInput.Validation.None, 0, "ab c!", "ab c!", "ab c!")]
    [InlineData(UIInput.InputType.Standard, UIInput.Validation.None, 3, "abcdef", "abc", "abc")]
    [InlineData(UIInput.InputType.Standard, UIInput.Validation.Integer, 0, "-1a2-3", "-123", "-123")]
    [InlineData(UIInput.InputType.Standard, UIInput.Validation.Float, 0, "1.2.3", "1.23", "1.23")]
    [InlineData(UIInput.InputType.Standard, UIInput.Validation.Username, 0, "Ab_1 c", "ab_1c", "ab_1c")]
    [InlineData(UIInput.InputType.Password, UIInput.Validation.None, 0, "pa55", "pa55", "****")]
    public void TypedTextFollowsTheFieldsRules(UIInput.InputType type, UIInput.Validation validation, int limit,
        string typed, string value, string shown)
    {
        var input = Field();
        input.inputType = type;
        input.validation = validation;
        input.characterLimit = limit;
        scene.Run.Step();

        scene.Tap(0, 0);
        Type(typed);

        Assert.Equal(value, input.value);
        Assert.Equal(shown, input.label!.text);
    }

    // must: brackets the player types print as text, while the default text keeps its colour codes
    [Fact]
    public void TypedBracketsAreTextNotMarkup()
    {
        var input = Field("[00ff00]hint[-]");
        var label = input.GetComponentInChildren<UILabel>()!;
        label.supportEncoding = true;
        scene.Run.Step();
        var hintWidth = label.printedSize.x;

        scene.Tap(0, 0);
        Type("[ff0000]x");
        var typedWidth = label.printedSize.x;
        input.value = "x";
        var oneCharWidth = label.printedSize.x;
        scene.Tap(300, 300);
        input.value = "";

        Assert.True(typedWidth > 5 * oneCharWidth, $"{typedWidth} against {oneCharWidth}");
        Assert.Equal(hintWidth, label.printedSize.x);
        Assert.True(label.supportEncoding);
    }

    // must: focusing selects the whole value, so typing replaces it; without that option the caret goes to the end
    [Theory]
    [InlineData(true, "X")]
    [InlineData(false, "helloX")]
    public void FocusingSelectsAllWhenAsked(bool selectAll, string expected)
    {
        var input = Field();
        input.selectAllTextOnFocus = selectAll;
        input.value = "hello";
        scene.Run.Step();

        scene.Tap(0, 0);
        var selectedText = input.selectedText;
        Type("X");

        Assert.Equal(selectAll ? "hello" : "", selectedText);
        Assert.Equal(expected, input.value);
    }

    // must: the caret blinks every half second while the field is selected, shows again after each edit, and is
    // gone once the field loses the keyboard
    [Fact]
    public void TheCaretBlinksEveryHalfSecond()
    {
        var input = Field();
        scene.Run.Step();
        scene.Tap(0, 0);
        Type("a");

        var seen = new List<bool>();
        for (var i = 0; i < 62; i++)
        {
            seen.Add(input.isCaretVisible);
            scene.Run.Step();
        }
        Type("b");
        var afterEdit = input.isCaretVisible;
        scene.Tap(300, 300);

        // one frame is 1/60 s: the caret holds for 30 frames, then turns, then turns again
        Assert.All(seen.Take(29), Assert.True);
        Assert.Contains(false, seen.Skip(29).Take(3));
        Assert.Contains(true, seen.Skip(59));
        Assert.True(afterEdit);
        Assert.False(input.isCaretVisible);
    }

    // must: Return submits a single-line field and starts a new line in a multi-line one, unless told otherwise
    [Theory]
    [InlineData(UIInput.OnReturnKey.Default, 1, "a", 1)]
    [InlineData(UIInput.OnReturnKey.Default, 0, "a\n", 0)]
    [InlineData(UIInput.OnReturnKey.NewLine, 1, "a\n", 0)]
    [InlineData(UIInput.OnReturnKey.Submit, 0, "a", 1)]
    public void ReturnSubmitsOrStartsALine(UIInput.OnReturnKey mode, int maxLines, string value, int submits)
    {
        var input = Field();
        input.onReturnKey = mode;
        input.GetComponentInChildren<UILabel>()!.maxLineCount = maxLines;
        var submitted = 0;
        EventDelegate.Add(input.onSubmit, () => submitted++);
        scene.Run.Step();

        scene.Tap(0, 0);
        Type("a");
        Key(KeyCode.Return);

        Assert.Equal(value, input.value);
        Assert.Equal(submits, submitted);
    }

    // must: a single clamped line too short for the value scrolls sideways so the caret stays in view
    [Fact]
    public void AClampedLineScrollsToKeepTheCaretInView()
    {
        var input = Field();
        var label = input.GetComponentInChildren<UILabel>()!;
        label.width = 60;
        label.overflowMethod = UILabel.Overflow.ClampContent;
        label.maxLineCount = 1;
        scene.Run.Step();

        scene.Tap(0, 0);
        Type("abcdefghijklmnopqrstuvwxyz");
        var atEnd = label.text;
        Key(KeyCode.Home);
        var atStart = label.text;

        Assert.EndsWith("z", atEnd);
        Assert.True(atEnd.Length is > 0 and < 26, atEnd);
        Assert.StartsWith("a", atStart);
        Assert.True(atStart.Length < 26, atStart);
        Assert.Equal("abcdefghijklmnopqrstuvwxyz", input.value);
    }

    // must: a field that is deactivated while typing lets the keyboard go, and keys go back to the camera's handlers
    [Fact]
    public void ADeactivatedFieldLetsGoOfTheKeyboard()
    {
        var input = Field();
        scene.Run.Step();
        scene.Tap(0, 0);
        Type("a");

        input.gameObject.SetActive(false);
        Type("b");

        Assert.False(input.isSelected);
        Assert.False(UICamera.inputHasFocus);
        Assert.Equal("a", input.value);
    }
}
