/*
 * Feeds key, mouse, touch and text events into a ServicesEngine and checks what the static Input
 * class reports frame by frame. Events sent through engine.Input are picked up by the next
 * engine.Frame, so each test sends events, runs a frame and then queries. Each test owns its
 * engine through a using declaration, which shuts it down at the end of the method.
 */
using Xunit;

namespace Engine.Tests.Services;

public class InputTests
{
    /// <summary>
    /// Keyboard and mouse codes go through the same theory, so both must follow the same edge
    /// rules.
    /// </summary>
    public static TheoryData<KeyCode> Keys => new() { KeyCode.Escape, KeyCode.A, KeyCode.Mouse0, KeyCode.Mouse1 };

    // must: "down" and "up" hold for exactly the one frame after the change, "held" in between
    [Theory]
    [MemberData(nameof(Keys))]
    public void EdgesLastOneFrame(KeyCode key)
    {
        using var engine = new ServicesEngine();
        engine.Input.PressKey(key);
        engine.Frame();
        // The tuples read down, held, up. Over the four frames they go (true, true, false),
        // (false, true, false), (false, false, true) and all false.
        Assert.Equal((true, true, false), (Input.GetKeyDown(key), Input.GetKey(key), Input.GetKeyUp(key)));
        Assert.True(Input.anyKeyDown);

        engine.Frame();
        Assert.Equal((false, true, false), (Input.GetKeyDown(key), Input.GetKey(key), Input.GetKeyUp(key)));
        Assert.True(Input.anyKey);
        Assert.False(Input.anyKeyDown);

        engine.Input.ReleaseKey(key);
        engine.Frame();
        Assert.Equal((false, false, true), (Input.GetKeyDown(key), Input.GetKey(key), Input.GetKeyUp(key)));

        engine.Frame();
        Assert.Equal((false, false, false), (Input.GetKeyDown(key), Input.GetKey(key), Input.GetKeyUp(key)));
        Assert.False(Input.anyKey);
    }

    // must: a key tapped between two frames is seen going down and up in the same frame
    [Fact]
    public void ATapBetweenFramesShowsBothEdges()
    {
        using var engine = new ServicesEngine();
        engine.Input.PressKey(KeyCode.Escape);
        engine.Input.ReleaseKey(KeyCode.Escape);
        engine.Frame();

        Assert.True(Input.GetKeyDown(KeyCode.Escape));
        Assert.True(Input.GetKeyUp(KeyCode.Escape));
        // Held reflects the state after both events, while the two edges above are remembered from
        // within the frame.
        Assert.False(Input.GetKey(KeyCode.Escape));
    }

    [Fact]
    public void MouseButtonsAreTheMouseKeys()
    {
        using var engine = new ServicesEngine();
        engine.Input.PressMouse(2);
        engine.Frame();

        Assert.True(Input.GetMouseButtonDown(2));
        Assert.True(Input.GetKey(KeyCode.Mouse2));
        // An index outside the button range throws instead of reading as "not pressed".
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetMouseButton(7));
    }

    // must: the left button is touch 0 through every phase, with its movement as delta
    [Fact]
    public void TheLeftButtonIsTouchZero()
    {
        using var engine = new ServicesEngine();
        engine.Input.SetMouse(new Vector2(100, 200));
        engine.Frame();
        // Moving the mouse without a button updates the position but makes no touch.
        Assert.Equal(0, Input.touchCount);
        Assert.Equal(new Vector2(100, 200), engine.Input.MousePosition);

        engine.Input.PressMouse(0);
        engine.Frame();
        // Delta starts at zero: the press takes the current position as its origin, whatever
        // movement came before.
        AssertTouch(TouchPhase.Began, new Vector2(100, 200), Vector2.zero);

        engine.Input.SetMouse(new Vector2(130, 180));
        engine.Frame();
        // The delta is the new position minus the last frame's: 130 - 100 = 30 and 180 - 200 =
        // -20.
        AssertTouch(TouchPhase.Moved, new Vector2(130, 180), new Vector2(30, -20));

        // No event arrives before this frame, so the phase falls back to Stationary and the delta
        // to zero instead of repeating the last movement.
        engine.Frame();
        AssertTouch(TouchPhase.Stationary, new Vector2(130, 180), Vector2.zero);

        engine.Input.ReleaseMouse(0);
        engine.Frame();
        // The released touch still counts for this one frame and disappears in the next.
        AssertTouch(TouchPhase.Ended, new Vector2(130, 180), Vector2.zero);

        engine.Frame();
        Assert.Equal(0, Input.touchCount);
        Assert.Empty(Input.touches);
    }

    // must: a touch that begins and ends between two frames still shows Began, then Ended, each for one frame
    [Fact]
    public void AQuickTapShowsEachPhase()
    {
        using var engine = new ServicesEngine();
        // Three events for one finger arrive before a single frame. They are spread over three
        // frames, one phase each, so the second Began shows up last, at (9, 9).
        engine.Input.BeginTouch(3, new Vector2(5, 5));
        engine.Input.EndTouch(3);
        engine.Input.BeginTouch(3, new Vector2(9, 9));
        engine.Frame();
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).phase);

        engine.Frame();
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).phase);

        engine.Frame();
        Assert.Equal((TouchPhase.Began, new Vector2(9, 9)), (Input.GetTouch(0).phase, Input.GetTouch(0).position));
    }

    /// <summary>
    /// GetTouch takes an index, not a finger id. Finger 1 keeps index 0 during the frame in which
    /// it ends, so finger 2 is still at index 1, and index 2 is out of range.
    /// </summary>
    [Fact]
    public void TouchesKeepTheirFingersApart()
    {
        using var engine = new ServicesEngine();
        engine.Input.BeginTouch(1, new Vector2(10, 10));
        engine.Input.BeginTouch(2, new Vector2(50, 50));
        engine.Frame();
        engine.Input.MoveTouch(2, new Vector2(60, 50));
        engine.Input.EndTouch(1);
        engine.Frame();

        Assert.Equal(2, Input.touchCount);
        Assert.Equal((1, TouchPhase.Ended), (Input.GetTouch(0).fingerId, Input.GetTouch(0).phase));
        Assert.Equal((2, TouchPhase.Moved), (Input.GetTouch(1).fingerId, Input.GetTouch(1).phase));
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(2));
    }

    /// <summary>
    /// Text from several calls before one frame is joined in call order, and the following frame
    /// does not repeat it.
    /// </summary>
    [Fact]
    public void TypedTextLastsOneFrame()
    {
        using var engine = new ServicesEngine();
        engine.Input.TypeText("ab");
        engine.Input.TypeText("你");
        engine.Frame();
        Assert.Equal("ab你", Input.inputString);

        engine.Frame();
        Assert.Equal("", Input.inputString);
    }

    /// <summary>
    /// Expects exactly one touch, with finger id 0. Comparing one tuple makes a failure show the
    /// id, phase, position and delta together.
    /// </summary>
    static void AssertTouch(TouchPhase phase, Vector2 position, Vector2 delta)
    {
        Assert.Equal(1, Input.touchCount);
        var touch = Input.GetTouch(0);
        Assert.Equal((0, phase, position, delta), (touch.fingerId, touch.phase, touch.position, touch.deltaPosition));
    }
}
