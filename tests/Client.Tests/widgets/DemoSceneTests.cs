using Engine;
using Engine.Testing;
using Widgets;
using Xunit;

namespace Client.Tests.widgets;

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

    // must: a tap on the button reaches the controller's handler, which rewrites the status label; a tap beside it does not
    [Fact]
    public void Tapping_the_demo_button_changes_the_status_label()
    {
        SceneManager.LoadScene("boot");
        run.StepUntil(() => run.Logs.Any(l => l.Message == "DemoCtrl Start"));
        var status = GameObject.Find("DemoPanel/Frame/Status")!.GetComponent<UILabel>()!;
        Assert.Equal("按钮还没有被点过", status.text);

        // the button sits 60 below the frame's centre (0, 120): at (0, 60) in UI units, pixels from the screen's middle
        Tap(200, 60);
        Assert.Equal("按钮还没有被点过", status.text);
        Tap(0, 60);
        Tap(100, 70);
        Assert.Equal("按钮被点了 [ffd040]2[-] 次", status.text);
        Assert.Contains(run.Logs, l => l.Message == "DemoCtrl clicked 2");
    }

    void Tap(float x, float y)
    {
        var at = new Vector2(x + Screen.width / 2f, y + Screen.height / 2f);
        run.Input.BeginTouch(1, at);
        run.Step();
        run.Input.EndTouch(1);
        run.Step(2);
    }
}
