using Engine.Testing;
using Xunit;

// not Engine.Tests.Input: that namespace would hide the Input class
namespace Engine.Tests.PlayerInput;

public class InputTests
{
    public static TheoryData<KeyCode> Keys => new() { KeyCode.Escape, KeyCode.A, KeyCode.Mouse0, KeyCode.Mouse1 };

    // must: "down" and "up" hold for exactly the one frame after the change, "held" in between
    [Theory]
    [MemberData(nameof(Keys))]
    public void EdgesLastOneFrame(KeyCode key)
    {
        using var run = new HeadlessRun();
        run.Input.PressKey(key);
        run.Step();
        Assert.Equal((true, true, false), (Input.GetKeyDown(key), Input.GetKey(key), Input.GetKeyUp(key)));
        Assert.True(Input.anyKeyDown);

        run.Step();
        Assert.Equal((false, true, false), (Input.GetKeyDown(key), Input.GetKey(key), Input.GetKeyUp(key)));
        Assert.True(Input.anyKey);
        Assert.False(Input.anyKeyDown);

        run.Input.ReleaseKey(key);
        run.Step();
        Assert.Equal((false, false, true), (Input.GetKeyDown(key), Input.GetKey(key), Input.GetKeyUp(key)));

        run.Step();
        Assert.Equal((false, false, false), (Input.GetKeyDown(key), Input.GetKey(key), Input.GetKeyUp(key)));
        Assert.False(Input.anyKey);
    }

    // must: a key tapped twice between two frames goes down in one frame and again in the next, so neither tap is lost
    [Fact]
    public void TwoTapsBetweenFramesAreTwoPresses()
    {
        using var run = new HeadlessRun();
        for (var i = 0; i < 2; i++)
        {
            run.Input.PressKey(KeyCode.LeftArrow);
            run.Input.ReleaseKey(KeyCode.LeftArrow);
        }
        var seen = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            run.Step();
            seen.Add($"{Input.GetKeyDown(KeyCode.LeftArrow)}/{Input.GetKeyUp(KeyCode.LeftArrow)}");
        }
        Assert.Equal(["True/True", "True/True", "False/False", "False/False"], seen);
    }

    // must: a key tapped between two frames is seen going down and up in the same frame
    [Fact]
    public void ATapBetweenFramesShowsBothEdges()
    {
        using var run = new HeadlessRun();
        run.Input.PressKey(KeyCode.Escape);
        run.Input.ReleaseKey(KeyCode.Escape);
        run.Step();

        Assert.True(Input.GetKeyDown(KeyCode.Escape));
        Assert.True(Input.GetKeyUp(KeyCode.Escape));
        Assert.False(Input.GetKey(KeyCode.Escape));
    }

    [Fact]
    public void MouseButtonsAreTheMouseKeys()
    {
        using var run = new HeadlessRun();
        run.Input.PressMouse(2);
        run.Step();

        Assert.True(Input.GetMouseButtonDown(2));
        Assert.True(Input.GetKey(KeyCode.Mouse2));
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetMouseButton(7));
    }

    // must: the left button is touch 0 through every phase, with its movement as delta
    [Fact]
    public void TheLeftButtonIsTouchZero()
    {
        using var run = new HeadlessRun();
        run.Input.SetMouse(new Vector2(100, 200));
        run.Step();
        Assert.Equal(0, Input.touchCount);
        Assert.Equal(new Vector3(100, 200, 0), Input.mousePosition);

        run.Input.PressMouse(0);
        run.Step();
        AssertTouch(TouchPhase.Began, new Vector2(100, 200), Vector2.zero);

        run.Input.SetMouse(new Vector2(130, 180));
        run.Step();
        AssertTouch(TouchPhase.Moved, new Vector2(130, 180), new Vector2(30, -20));

        run.Step();
        AssertTouch(TouchPhase.Stationary, new Vector2(130, 180), Vector2.zero);

        run.Input.ReleaseMouse(0);
        run.Step();
        AssertTouch(TouchPhase.Ended, new Vector2(130, 180), Vector2.zero);

        run.Step();
        Assert.Equal(0, Input.touchCount);
        Assert.Empty(Input.touches);
    }

    // must: a touch that begins and ends between two frames still shows Began, then Ended, each for one frame
    [Fact]
    public void AQuickTapShowsEachPhase()
    {
        using var run = new HeadlessRun();
        run.Input.BeginTouch(3, new Vector2(5, 5));
        run.Input.EndTouch(3);
        run.Input.BeginTouch(3, new Vector2(9, 9));
        run.Step();
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).phase);

        run.Step();
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).phase);

        run.Step();
        Assert.Equal((TouchPhase.Began, new Vector2(9, 9)), (Input.GetTouch(0).phase, Input.GetTouch(0).position));
    }

    [Fact]
    public void TouchesKeepTheirFingersApart()
    {
        using var run = new HeadlessRun();
        run.Input.BeginTouch(1, new Vector2(10, 10));
        run.Input.BeginTouch(2, new Vector2(50, 50));
        run.Step();
        run.Input.MoveTouch(2, new Vector2(60, 50));
        run.Input.EndTouch(1);
        run.Step();

        Assert.Equal(2, Input.touchCount);
        Assert.Equal((1, TouchPhase.Ended), (Input.GetTouch(0).fingerId, Input.GetTouch(0).phase));
        Assert.Equal((2, TouchPhase.Moved), (Input.GetTouch(1).fingerId, Input.GetTouch(1).phase));
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(2));
    }

    [Fact]
    public void TypedTextLastsOneFrame()
    {
        using var run = new HeadlessRun();
        run.Input.TypeText("ab");
        run.Input.TypeText("你");
        run.Step();
        Assert.Equal("ab你", Input.inputString);

        run.Step();
        Assert.Equal("", Input.inputString);
    }

    // must: a phone at rest reads gravity alone, so the shake detector (magnitude above 1) stays quiet
    [Fact]
    public void AccelerationStartsAtRestAndChangesWithTheFrame()
    {
        using var run = new HeadlessRun();
        run.Step();
        Assert.Equal(new Vector3(0, 0, -1), Input.acceleration);

        run.Input.SetAcceleration(new Vector3(0.8f, 0.9f, -1));
        Assert.Equal(new Vector3(0, 0, -1), Input.acceleration);
        run.Step();
        Assert.Equal(new Vector3(0.8f, 0.9f, -1), Input.acceleration);
    }

    static void AssertTouch(TouchPhase phase, Vector2 position, Vector2 delta)
    {
        Assert.Equal(1, Input.touchCount);
        var touch = Input.GetTouch(0);
        Assert.Equal((0, phase, position, delta), (touch.fingerId, touch.phase, touch.position, touch.deltaPosition));
    }
}
