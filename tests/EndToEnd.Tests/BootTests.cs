using System.Text.RegularExpressions;
using Xunit;

namespace EndToEnd.Tests;

public class BootTests
{
    static int Count(string output, string line) => Regex.Matches(output, "^" + Regex.Escape(line) + "$", RegexOptions.Multiline).Count;

    // must: a headless run boots Lua, runs Main() once and binds the demo controller, then quits cleanly
    [Fact]
    public void HeadlessRunBootsTheScripts()
    {
        using var run = new ProgramRun();
        var (exit, output) = run.Start("--headless", "--frames", "220");
        Assert.True(exit == 0, output);
        Assert.Equal(1, Count(output, "[Log] Main() ran"));
        var init = output.IndexOf("[Log] DemoCtrl Init", StringComparison.Ordinal);
        var enable = output.IndexOf("[Log] DemoCtrl OnEnable", StringComparison.Ordinal);
        var start = output.IndexOf("[Log] DemoCtrl Start", StringComparison.Ordinal);
        Assert.True(init >= 0 && enable > init && start > enable, output);
        Assert.Equal(1, Count(output, "[Log] OnApplicationQuit() ran"));
    }

    // must: a script in the download directory replaces the shipped one
    [Fact]
    public void DownloadedScriptReplacesTheShippedOne()
    {
        using var run = new ProgramRun();
        var download = Path.Combine(run.Data, "Android", "Lua", "View");
        Directory.CreateDirectory(download);
        File.WriteAllText(Path.Combine(download, "DemoCtrl.lua"), """
            DemoCtrl = {}
            function DemoCtrl:Init() print("downloaded DemoCtrl Init") end
            """);
        var (exit, output) = run.Start("--headless", "--frames", "220");
        Assert.True(exit == 0, output);
        Assert.Equal(1, Count(output, "[Log] downloaded DemoCtrl Init"));
        Assert.Equal(0, Count(output, "[Log] DemoCtrl Init"));
    }

    // must: the login scene has a role-video player with a skip button for the scripts; the video plays on it and its
    // end calls the scripts' callback once with their table
    [Fact]
    public void TheLoginScenePlaysARoleVideoForTheScripts()
    {
        using var run = new ProgramRun();
        var download = Path.Combine(run.Data, "Android", "Lua", "View");
        Directory.CreateDirectory(download);
        File.WriteAllText(Path.Combine(download, "LoginCtrl.lua"), """
            LoginCtrl = {}
            LoginWindowCtrl = {}
            function LoginWindowCtrl.OnCreatCallBack(t) print("role video ended " .. t.tag) end
            function LoginCtrl:Init()
                local login = self.behaviour
                print("role video player " .. tostring(login.videoMovie ~= nil) .. " skip " .. tostring(login.skipBtn ~= nil))
                login:PlayRoleVideo("Video/intro.mp4", { tag = "role" })
                print("role video shown " .. tostring(login.videoMovie.gameObject.activeInHierarchy))
            end
            """);
        var (exit, output) = run.Start("--headless", "--frames", "300");
        Assert.True(exit == 0, output);
        Assert.True(Count(output, "[Log] role video player true skip true") == 1, output);
        Assert.True(Count(output, "[Log] role video shown true") == 1, output);
        Assert.True(Count(output, "[Log] role video ended role") == 1, output);
        Assert.True(output.IndexOf("role video shown", StringComparison.Ordinal) < output.IndexOf("role video ended", StringComparison.Ordinal));
    }

    // must: the on-screen log switch that the scripts set stays as they set it when the game's first screen opens
    [Fact]
    public void TheScriptsOnScreenLogSwitchSurvivesTheFirstScreen()
    {
        using var run = new ProgramRun();
        var download = Path.Combine(run.Data, "Android", "Lua");
        Directory.CreateDirectory(download);
        File.WriteAllText(Path.Combine(download, "Main.lua"), """
            require "Common/Proxy"
            local frames = 0
            function Main()
                UILogBehaviour.globalEnableShowLog = false
                MyEventObject.instance:RegisterUpdate(function()
                    frames = frames + 1
                    if frames == 30 then print("on-screen log " .. tostring(UILogBehaviour.globalEnableShowLog)) end
                end)
            end
            """);
        var (exit, output) = run.Start("--headless", "--frames", "250");
        Assert.True(exit == 0, output);
        Assert.True(Count(output, "[Log] DemoCtrl Init") == 1, output);
        Assert.True(Count(output, "[Log] on-screen log false") == 1, output);
    }

    // must: bad options end with a clear message and exit code 2, before anything starts
    [Theory]
    [InlineData("--frames", "zero")]
    [InlineData("--platform", "windows")]
    [InlineData("--size", "big")]
    [InlineData("--bogus")]
    public void BadOptionsAreRefused(params string[] args)
    {
        using var run = new ProgramRun();
        var (exit, output) = run.Start(args);
        Assert.Equal(2, exit);
        Assert.Contains("usage: Tarnveil", output);
    }

    // must: a run leaves file_log.txt, and an error raised by a script lands in error.txt as message, stack, three newlines
    [Fact]
    public void ScriptErrorsReachTheLogFiles()
    {
        using var run = new ProgramRun();
        WriteDownloadedMain(run, "failing update");
        var (exit, output) = run.Start("--headless", "--frames", "220");
        Assert.True(exit == 0, output);

        var fileLog = File.ReadAllText(Path.Combine(run.Data, "file_log.txt"));
        Assert.Matches(@"^Log:\S+ \d\d:\d\d:\d\d(\.\d{7})? @ [\d.]+ @ \d+ \| Main\(\) ran\n$", fileLog);

        var errors = File.ReadAllText(Path.Combine(run.Data, "error.txt"));
        Assert.Contains("failing update", errors);
        Assert.EndsWith("\n\n\n", errors);
        // the on-screen log is on in the sample switches, so the exception stays out of exception.txt
        Assert.False(File.Exists(Path.Combine(run.Data, "exception.txt")));
    }

    /// <summary>A downloaded Main.lua whose per-frame callback raises once.</summary>
    internal static void WriteDownloadedMain(ProgramRun run, string message)
    {
        var download = Path.Combine(run.Data, "Android", "Lua");
        Directory.CreateDirectory(download);
        File.WriteAllText(Path.Combine(download, "Main.lua"), $$"""
            require "Common/Proxy"
            local failed = false
            function Main()
                FileLog.Log("Main() ran")
                MyEventObject.instance:RegisterUpdate(function()
                    if not failed then
                        failed = true
                        error("{{message}}")
                    end
                end)
            end
            """);
    }
}
