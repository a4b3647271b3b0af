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
        var (exit, output) = run.Start("--headless", "--frames", "120");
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
        var (exit, output) = run.Start("--headless", "--frames", "120");
        Assert.True(exit == 0, output);
        Assert.Equal(1, Count(output, "[Log] downloaded DemoCtrl Init"));
        Assert.Equal(0, Count(output, "[Log] DemoCtrl Init"));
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
}
