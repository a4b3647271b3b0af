using Engine;
using Engine.Testing;
using Widgets;
using Xunit;

namespace Client.Tests.lua;

// the sample game's boot scene, headless with its real scripts: the demo screen's button runs the Lua click handler
public sealed class DemoSceneTests : IDisposable
{
    readonly HeadlessRun run = new(copyContentFrom: FindGame());

    public void Dispose()
    {
        try
        {
            LuaManager.instance.Close();
        }
        finally
        {
            run.Dispose();
        }
    }

    static string FindGame()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var game = Path.Combine(dir.FullName, "game");
            if (File.Exists(Path.Combine(game, "Scenes", "boot.scene"))) return game;
        }
        throw new DirectoryNotFoundException("the sample game's folder was not found above " + AppContext.BaseDirectory);
    }

    // must: a tap on the button reaches the controller's handler, which rewrites the status label, and a tap beside it
    // does not; dragging the row of items scrolls the clipped panel and draws the items that come in
    // (one boot of the scripts a test run: the host starts once per process from the boot scene)
    [Fact]
    public void TheDemoScreenAnswersTapsAndDrags()
    {
        StartDemo();
        var status = GameObject.Find("DemoPanel/Frame/Status")!.GetComponent<UILabel>()!;
        Assert.Equal("按钮还没有被点过", status.text);

        // the button sits 60 below the frame's centre (0, 120): at (0, 60) in UI units, pixels from the screen's middle
        Tap(200, 60);
        Assert.Equal("按钮还没有被点过", status.text);
        Tap(0, 60);
        Tap(100, 70);
        Assert.Equal("按钮被点了 [ffd040]2[-] 次", status.text);
        Assert.Contains(run.Logs, l => l.Message == "DemoCtrl clicked 2");

        var panel = GameObject.Find("DemoPanel/ClipPanel")!.GetComponent<UIPanel>()!;
        var hidden = panel.GetComponentsInChildren<UISprite>().Where(s => !s.hasVertices).ToList();
        Assert.NotEmpty(hidden);
        float before = panel.clipOffset.x;
        run.Input.BeginTouch(1, At(100, -470));
        run.Step();
        for (int x = 80; x >= -300; x -= 20)
        {
            run.Input.MoveTouch(1, At(x, -470));
            run.Step();
        }
        run.Input.EndTouch(1);
        run.Step(30);
        Assert.True(panel.clipOffset.x > before + 200, $"the clip offset went from {before} to {panel.clipOffset.x}");
        Assert.Contains(hidden, s => s.hasVertices);
    }

    void StartDemo()
    {
        SceneManager.LoadScene("boot");
        // the scripts start after the binding on a worker, which takes real time however fast the frames run
        run.StepUntil(() => run.Logs.Any(l => l.Message == "DemoCtrl Start"), TimeSpan.FromSeconds(30));
        // the controller's start builds the cube; a failure there is logged, not thrown
        run.Step();
        Assert.Empty(run.LogsOf(LogType.Exception).Concat(run.LogsOf(LogType.Error)).Select(l => l.Message));
    }

    static Vector2 At(float x, float y) => new(x + Screen.width / 2f, y + Screen.height / 2f);

    void Tap(float x, float y)
    {
        run.Input.BeginTouch(1, At(x, y));
        run.Step();
        run.Input.EndTouch(1);
        run.Step(2);
    }
}
