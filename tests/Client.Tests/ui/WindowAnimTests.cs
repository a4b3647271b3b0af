using Engine;
using Widgets;
using Xunit;

namespace Client.Tests.ui;

public class WindowAnimTests : IDisposable
{
    readonly WindowWorld world = new();

    public void Dispose() => world.Dispose();

    RootWindowManager Windows => world.Windows;

    WindowProxy Open(string name = "Other", bool hide = false)
    {
        var proxy = Windows.ShowWindow(name, hide);
        world.Loaded(proxy);
        proxy.Init();
        return proxy;
    }

    public static TheoryData<string, float, float, float, Vector2> Presets() => new()
    {
        { nameof(RootWindowManager.FadeIn), 1f, 1f, 0f, Vector2.zero },
        { nameof(RootWindowManager.ScaleFadeIn), 1f, 1f, 0f, Vector2.zero },
        { nameof(RootWindowManager.RotateScaleFadeIn), 1f, 1f, 0f, Vector2.zero },
        { nameof(RootWindowManager.FadeOut), 0f, 1f, 0f, Vector2.zero },
        { nameof(RootWindowManager.ScaleFadeOut), 0f, 0.5f, 0f, Vector2.zero },
        { nameof(RootWindowManager.RotateScaleFadeOut), 0f, 0.5f, 30f, Vector2.zero },
        { nameof(RootWindowManager.TranslateFadeIn), 1f, 1f, 0f, Vector2.zero },
        { nameof(RootWindowManager.TranslateFadeOut), 0f, 1f, 0f, new Vector2(-0.3f, -0.3f) },
    };

    // must: each preset ends at its end values after 0.4 s and calls back once; played backwards it ends at its
    // start values
    [Theory]
    [MemberData(nameof(Presets))]
    public void PresetsEndWhereTheySayAndCallBackOnce(string preset, float alpha, float scale, float angle, Vector2 moved)
    {
        var group = (UIAnimGroup)typeof(RootWindowManager).GetField(preset)!.GetValue(null)!;
        var proxy = Open();
        var win = proxy.win!;
        var size = win.GetPanel()!.GetWindowSize();
        var calls = 0;
        win.SetAnim(group, true, () => calls++);
        world.Run.Step(3);
        Assert.Equal(0, calls);
        world.Run.Step(3);
        Assert.Equal(1, calls);
        Assert.Equal(alpha, win.GetPanel()!.alpha, 3);
        Assert.Equal(scale, win.transform.localScale.x, 3);
        Assert.Equal(angle, win.transform.localEulerAngles.z, 2);
        Assert.Equal(new Vector3(moved.x * size.x, moved.y * size.y, 0), win.transform.localPosition);

        win.SetAnim(group, false, () => calls++);
        world.Run.Step(6);
        Assert.Equal(2, calls);
        var first = group.anims[0];
        Assert.Equal(first.from, win.GetPanel()!.alpha, 3);
    }

    // must: a single element plays as a group of one and calls back; an empty group never does
    [Fact]
    public void ASingleElementPlaysAndCallsBack()
    {
        var win = Open().win!;
        var calls = 0;
        win.SetAnim(new UIAnimElem(WindowAnimType.Scale, UITweener.Method.Linear, 1f, 3f) { duration = 0.2f }, true, () => calls++);
        win.SetAnim(new UIAnimGroup(0.2f), true, () => calls += 10);
        world.Run.Step(4);
        Assert.Equal(1, calls);
        Assert.Equal(3f, win.transform.localScale.x, 3);
    }

    // must: fading a renderer below the window tweens its own material copy; the shared material keeps its colour
    [Fact]
    public void AColourFadeNeverTouchesTheSharedMaterial()
    {
        var win = Open().win!;
        var shared = new Material(Shader.Find("Unlit/Texture Colored")!) { color = Color.white };
        var model = new GameObject("model");
        model.transform.SetParent(win.transform, false);
        var renderer = model.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = shared;
        win.SetAnim(RootWindowManager.FadeOut, true, null);
        world.Run.Step(6);
        Assert.Equal(1f, shared.color.a);
        Assert.NotSame(shared, renderer.sharedMaterial);
        Assert.Equal(0f, renderer.sharedMaterial!.color.a, 3);
    }

    // must: closing captures the window asked to close: a window pushed during the closing animation stays
    [Fact]
    public void ACloseTakesTheWindowItWasAskedFor()
    {
        var below = Open();
        var closing = Open();
        closing.win!.Close(RootWindowManager.FadeOut, true);
        var pushed = Windows.ShowWindow("Plain", false);
        world.Loaded(pushed);
        world.Run.Step(6);
        var windows = Windows.winManagerMap[0].windows;
        Assert.Equal(new[] { below, pushed }, windows);
        Assert.True(closing.isDestroyed);
    }

    // must: the end of an opening acts on the opening window's own predecessor, and on none once that is gone
    [Fact]
    public void AnOpeningActsOnItsOwnPredecessor()
    {
        var a = Open();
        var b = Open();
        var c = Windows.ShowWindow("Plain", true, true);
        c.Init(null, RootWindowManager.FadeIn, true);
        world.Loaded(c);
        Assert.True(b.isDestroyed);
        world.Run.Step(6);
        Assert.False(a.isDestroyed);
        Assert.True(a.isActive);
        Assert.Equal(new[] { a, c }, Windows.winManagerMap[0].windows);

        // a window closed by Init's animation direction: the close plays it backwards and then destroys it
        c.Close();
        world.Run.Step(6);
        Assert.True(c.isDestroyed);
        Assert.Equal(new[] { a }, Windows.winManagerMap[0].windows);
    }

    // must: a window animated out of view and hidden comes back as it was once the window above it closes, whether
    // it was hidden while fading out (a child window opened over it) or after the fade ended
    [Fact]
    public void AWindowAnimatedAwayAndHiddenComesBackAsItWas()
    {
        var parent = Open("Plain");
        var y = parent.win!.ShowChildWindow("Other");
        world.Loaded(y);
        y.Init();
        var x = parent.win.ShowChildWindow("Other", true);
        world.Run.Step(2);
        world.Loaded(x);
        x.Init();
        world.Run.Step(6);
        Assert.False(y.isActive);
        x.win!.Close();
        world.Run.Step(6);
        Assert.True(y.isActive);
        Assert.Equal(1f, y.win!.GetPanel()!.alpha, 3);
        Assert.Equal(Vector3.zero, y.win.transform.localPosition);

        var below = Open();
        var above = Windows.ShowWindow("Other", false);
        world.Loaded(above);
        above.Init();
        Windows.PlayAnimAndHidePreWindow(RootWindowManager.FadeIn, true, RootWindowManager.ScaleFadeOut, true, WindowManager.WinAnimActionHide);
        world.Run.Step(6);
        Assert.False(below.isActive);
        above.win!.Close();
        world.Run.Step(2);
        Assert.True(below.isActive);
        Assert.Equal(1f, below.win!.GetPanel()!.alpha, 3);
        Assert.Equal(1f, below.win.transform.localScale.x, 3);
    }

    // must: a child window animates in over its sibling, which ends hidden
    [Fact]
    public void ChildWindowsStackAboveTheirParentsPanels()
    {
        var parent = Open("Plain");
        var y = parent.win!.ShowChildWindow("Other");
        world.Loaded(y);
        y.Init();
        Assert.Equal(3, y.depth);
        var x = parent.win.ShowChildWindow("Other", true);
        world.Loaded(x);
        x.Init();
        world.Run.Step(6);
        Assert.Equal(4, x.depth);
        Assert.False(y.isActive);
        Assert.True(x.isActive);
        Assert.Same(parent.win.transform, x.win!.transform.parent);
    }
}
