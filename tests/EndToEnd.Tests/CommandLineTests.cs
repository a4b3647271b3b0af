using System.Collections.Concurrent;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>The program as a user starts and stops it from a shell: its usage, its refusals and its signals.</summary>
public sealed class CommandLineTests : IDisposable
{
    readonly ProgramRun run = new();

    public void Dispose() => run.Dispose();

    /// <summary>Sends the signal as a shell user would, with kill(1).</summary>
    static void Signal(int pid, int signal)
    {
        using var kill = System.Diagnostics.Process.Start("kill", ["-" + signal, pid.ToString()]);
        Assert.True(kill.WaitForExit(TimeSpan.FromSeconds(10)) && kill.ExitCode == 0, "kill failed");
    }

    // must: the usage is printed on asking, with the defaults, and the program ends at once with 0
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void HelpPrintsTheUsageAndExits0(string option)
    {
        var (exit, output) = run.Start(option);

        Assert.True(exit == 0, output);
        Assert.StartsWith("usage: Tarnveil [options]", output);
        Assert.Contains("--size WxH             the window size (default: 720x1280)", output);
        Assert.DoesNotContain("[Log]", output);
    }

    // must: a first scene that the content does not hold ends the program with a clear error instead of a run
    // that shows nothing for ever
    [Theory]
    [InlineData("nowhere", false)]
    [InlineData("intro", true)]
    public void AMissingFirstSceneIsAClearError(string scene, bool removeFromContent)
    {
        if (removeFromContent) File.Delete(Path.Combine(run.Content, "Scenes", scene + ".scene"));

        var (exit, output) = run.Start("--headless", "--scene", scene);

        Assert.True(exit != 0, output);
        Assert.Contains($"Tarnveil: the first scene '{scene}' is not in the content folder", output);
    }

    // must: a data folder that cannot be created is named in a clear error, with exit code 2
    [Fact]
    public void ADataFolderThatCannotBeCreatedExits2()
    {
        var blocker = Path.Combine(run.Root, "blocker");
        File.WriteAllText(blocker, "a file where a folder would go");

        var (exit, output) = run.Start("--headless", "--frames", "5", "--data", Path.Combine(blocker, "data"));

        Assert.True(exit == 2, output);
        Assert.Contains($"Tarnveil: the data folder '{Path.Combine(blocker, "data")}' cannot be created", output);
        Assert.DoesNotContain("Unhandled exception", output);
    }

    // must: Ctrl+C and a plain kill quit as closing the window does: the quit callbacks run, the scripts hear
    // OnApplicationQuit once, and the exit code is 0
    [Theory]
    [InlineData(2)]
    [InlineData(15)]
    public void ASignalQuitsLikeClosingTheWindow(int signal)
    {
        var download = Path.Combine(run.Data, "Android", "Lua");
        Directory.CreateDirectory(download);
        File.WriteAllText(Path.Combine(download, "Main.lua"), """
            require "Common/Proxy"
            function Main()
                local hub = MyEventObject.instance
                hub:RegisterappAppQuit(function() print("quit callback ran") end)
                local told = false
                hub:RegisterUpdate(function()
                    if not told then told = true print("running") end
                end)
            end
            function OnApplicationQuit() print("OnApplicationQuit() ran") end
            """);
        using var running = new ManualResetEventSlim();
        var output = new ConcurrentQueue<string>();
        using var process = run.Launch(line =>
        {
            output.Enqueue(line);
            if (line.EndsWith("] running", StringComparison.Ordinal)) running.Set();
        }, "--headless");
        try
        {
            Assert.True(running.Wait(TimeSpan.FromSeconds(60)), "the script did not start:\n" + string.Join("\n", output));
            Signal(process.Id, signal);
            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(30)), "the program did not quit:\n" + string.Join("\n", output));
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
        process.WaitForExit();

        var lines = output.ToList();
        Assert.True(process.ExitCode == 0, string.Join("\n", lines));
        Assert.Single(lines, l => l.EndsWith("] quit callback ran", StringComparison.Ordinal));
        Assert.Single(lines, l => l.EndsWith("] OnApplicationQuit() ran", StringComparison.Ordinal));
    }
}
