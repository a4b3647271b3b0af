using Client.Tests.update;
using Engine;
using Engine.Testing;
using Widgets;
using Xunit;

namespace Client.Tests.ui;

/// <summary>The frame animation, the state pictures of the sheet-sprite button, the localized sprite and the address texture.</summary>
public sealed class SheetSpriteWidgetTests : IDisposable
{
    readonly HeadlessRun run = new(fixedDeltaTime: 0.05f);

    public SheetSpriteWidgetTests() => new GameObject("hub").AddComponent<MyEventObject>();

    public void Dispose() => run.Dispose();

    static SpriteEx Frame(int width) =>
        new(Sprite.Create(new Texture2D(width, 4) { name = "f" + width }, new Rect(0, 0, width, 4), new Vector2(0.5f, 0.5f)));

    readonly SpriteEx[] frames = [Frame(2), Frame(3), Frame(4)];

    /// <summary>The frame widths the widget shows, frame by frame, until the animation stops.</summary>
    List<int> Shown(UI2DSpriteEx widget, UI2DSpriteAnimationEx anim)
    {
        var seen = new List<int>();
        for (int i = 0; i < 60 && anim.enabled; i++)
        {
            run.Step();
            var w = widget.spriteEx?.sprite?.texture.width ?? 0;
            if (seen.Count == 0 || seen[^1] != w) seen.Add(w);
        }
        return seen;
    }

    // must: played while disabled with no loop and a negative rate from the first frame, the animation restarts at
    // the last frame, steps back to the first and disables itself; enabled from the start it shows the first frame
    // and stops at its first step
    [Theory]
    [InlineData(false, new[] { 4, 3, 2 })]
    [InlineData(true, new[] { 2 })]
    public void ABackwardAnimationWithoutLoopEndsAtTheFirstFrame(bool enabledAtStart, int[] expected)
    {
        var go = new GameObject("anim");
        go.SetActive(false);
        var widget = go.AddComponent<UI2DSpriteEx>();
        var anim = go.AddComponent<UI2DSpriteAnimationEx>();
        anim.frames = frames;
        anim.framerate = -5;
        anim.loop = false;
        anim.ignoreTimeScale = false;
        anim.enabled = enabledAtStart;
        go.SetActive(true);
        if (!enabledAtStart) anim.Play();
        Assert.Equal(expected, Shown(widget, anim));
        Assert.False(anim.isPlaying);
        Assert.Equal(0, anim.frameIndex);
    }

    // must: with a sprite renderer beside the widget the renderer shows the frames; with no target at all the
    // animation disables itself
    [Fact]
    public void TheRendererWinsAndNoTargetDisables()
    {
        var go = new GameObject("both");
        var renderer = go.AddComponent<SpriteRenderer>();
        var widget = go.AddComponent<UI2DSpriteEx>();
        var anim = go.AddComponent<UI2DSpriteAnimationEx>();
        anim.frames = frames;
        run.Step(2);
        Assert.NotNull(renderer.sprite);
        Assert.Null(widget.spriteEx);

        var lonely = new GameObject("none").AddComponent<UI2DSpriteAnimationEx>();
        lonely.frames = frames;
        run.Step(2);
        Assert.False(lonely.enabled);
    }

    // must: a state picture with a handle is shown through the widget with the handle; one without goes the toolkit's way
    [Fact]
    public void ButtonStatesShowTheirSheetSprites()
    {
        var go = new GameObject("button");
        var widget = go.AddComponent<UI2DSpriteEx>();
        widget.SetSprite(frames[0]);
        var button = go.AddComponent<UIButtonEx>();
        button.pressedSpriteEx = frames[1];
        button.pressedSprite2D = frames[1].sprite;
        button.hoverSprite2D = frames[2].sprite;
        run.Step(2);
        Assert.Same(widget, button.uiSprite);
        Assert.Same(frames[0], button.normalSpriteEx);

        button.SetState(UIButtonColor.State.Pressed, true);
        Assert.Same(frames[1], widget.spriteEx);
        button.SetState(UIButtonColor.State.Hover, true);
        Assert.Same(frames[2].sprite, widget.sprite2D);
        button.SetState(UIButtonColor.State.Normal, true);
        Assert.Same(frames[0], widget.spriteEx);
    }

    // must: a template's localized sprite asks its widget for the path as it is made, in the language in force
    [Fact]
    public void ALocalizedSpriteLoadsItsPathInTheCurrentLanguage()
    {
        run.WriteContent("Resources/ui/flag.png", new Texture2D(2, 2).EncodeToPNG());
        run.WriteContent("Resources/lang_res/English/ui~flag.png", new Texture2D(6, 2).EncodeToPNG());
        run.WriteContent("Resources/prefab/ui/Flag.prefab", """
            { "objects": [ { "id": 1, "name": "Flag", "components": [ { "type": "UI2DSpriteEx" },
              { "type": "MultiLangSprite", "fields": { "sprite": { "ref": 1, "component": "UI2DSpriteEx" }, "spritePath": "ui/flag" } } ] } ] }
            """);
        LangManager.SetLang(SystemLanguage.English);
        var flag = (GameObject)Engine.Object.Instantiate(Resources.Load<GameObject>("prefab/ui/Flag")!);
        var widget = flag.GetComponent<UI2DSpriteEx>()!;
        Assert.Equal("ui/flag", widget.path);
        run.StepUntil(() => !widget.loading);
        Assert.Equal(6, widget.spriteEx!.sprite!.texture.width);
    }

    // must: a texture widget moved from address A to B before A arrives shows B and never A, and keeps its
    // preload texture when an address fails
    [Fact]
    public void ATextureByAddressShowsOnlyTheLatestAddress()
    {
        using var server = new LoopbackHttpServer();
        // A answers late, so its answer comes after the widget moved on
        server.Map("/a.png", r => Reply.Of(new Texture2D(3, 3).EncodeToPNG(), r) with { Before = Task.Delay(200) });
        server.Serve("/b.png", new Texture2D(5, 5).EncodeToPNG());
        var texture = new GameObject("t").AddComponent<UITextureEx>();
        texture.SetTexture(server.Url("/a.png"));
        var preload = new Texture2D(1, 1);
        texture.SetTexture(server.Url("/b.png"), preload);
        Assert.Same(preload, texture.mainTexture);
        var seen = new HashSet<int>();
        Pump(() =>
        {
            seen.Add(texture.mainTexture!.width);
            return texture.mainTexture.width == 5 && server.Requests("/a.png").Count > 0;
        });
        // A's late answer lands in the media cache; the frames after it would show it if it were taken
        var aFile = new LoadHttpResourceTask(server.Url("/a.png"), LoadHttpResourceTask.ResourceType.texture).filePath;
        Pump(() =>
        {
            seen.Add(texture.mainTexture!.width);
            return File.Exists(aFile);
        });
        for (int i = 0; i < 10; i++)
        {
            run.Step();
            seen.Add(texture.mainTexture!.width);
        }
        Assert.DoesNotContain(3, seen);
        Assert.Equal(5, texture.mainTexture!.width);

        texture.SetTexture(server.Url("/missing.png"), preload);
        Pump(() => !HttpResourceManager.instance.taskMap.ContainsKey(server.Url("/missing.png")));
        Assert.Same(preload, texture.mainTexture);
    }

    // a frame always runs first, so the widget has looked at its address before the condition is read
    void Pump(Func<bool> condition)
    {
        run.Step();
        run.StepUntil(condition, TimeSpan.FromSeconds(20), "the texture to arrive");
    }
}
