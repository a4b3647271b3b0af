using System.Text.RegularExpressions;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>The real program, headless, through the start-up chain against its own web server.</summary>
public sealed class HotUpdateTests : IDisposable
{
    const string SizeDialogOk = "OneBtnDialog/okBtn:1";

    readonly ProgramRun run = new();

    // the player's language is the game's own, whatever the machine's locale
    public HotUpdateTests() =>
        File.WriteAllText(Path.Combine(run.Data, "prefs.json"), """{ "lang": { "string": "ChineseSimplified" } }""");

    public void Dispose() => run.Dispose();

    static int Count(string output, string line) => Regex.Matches(output, "^" + Regex.Escape(line) + "$", RegexOptions.Multiline).Count;

    int Requests(string prefix) => run.Server.Requests.Count(r => r.Path.StartsWith(prefix, StringComparison.Ordinal));

    (int exit, string output) Start(int frames, params string[] presses)
    {
        var args = new List<string> { "--headless", "--frames", frames.ToString() };
        foreach (var p in presses) args.AddRange(["--press", p]);
        return run.Start(args.ToArray());
    }

    /// <summary>Every bundle the installed configuration names is on the device whole: downloaded with its hash, or shipped.</summary>
    void AssertInstalledIntact(int version)
    {
        var cache = Path.Combine(run.Data, "bundle");
        var config = Newtonsoft.Json.JsonConvert.DeserializeObject<BundleVersionConfig>(File.ReadAllText(Path.Combine(cache, "version_config.txt")))!;
        Assert.Equal(version, config.version);
        var shipped = Path.Combine(run.Content, "StreamingAssets");
        foreach (var info in config.bundles.Values)
        {
            var downloaded = Path.Combine(cache, info.GetHashName());
            var file = File.Exists(downloaded) ? downloaded : Path.Combine(shipped, info.GetHashName());
            Assert.True(File.Exists(file), info.GetHashName() + " is nowhere");
            Assert.Equal(info.hash, MD5Hash.GetMD5HashFromFile(file));
        }
        Assert.Empty(Directory.GetFiles(run.Data, "*.tmp", SearchOption.AllDirectories));
    }

    /// <summary>
    /// The game's Main.lua with its two lines marked as those of another version; with <paramref name="quit"/> the
    /// game ends itself a few frames after Main(), so a run takes no longer than it must.
    /// </summary>
    string Overlay(string mark, bool quit = false)
    {
        var dir = Path.Combine(run.Root, "overlay-" + mark);
        Directory.CreateDirectory(dir);
        var main = File.ReadAllText(Path.Combine(run.Content, "Resources", "Lua", "Main.lua"))
            .Replace("print(\"Main() ran\")", "print(\"Main() ran " + mark + "\")")
            .Replace("print(\"OnApplicationQuit() ran\")", "print(\"OnApplicationQuit() ran " + mark + "\")");
        if (quit)
            main += """

                local quitIn = 10
                local mainOfGame = Main
                function Main()
                    mainOfGame()
                    MyEventObject.instance:RegisterUpdate(function()
                        quitIn = quitIn - 1
                        if quitIn == 0 then Engine.Application.Quit() end
                    end)
                end
                """;
        File.WriteAllText(Path.Combine(dir, "Main.lua"), main);
        return dir;
    }

    // must: a fresh install asks with the size dialog, downloads what the published version needs (bundles and the
    // script package) and runs Main() once from the package; the next start downloads nothing and goes straight in
    [Fact]
    public void AFreshInstallDownloadsOnceAndThenGoesStraightIn()
    {
        run.Publish(2, Overlay("v2", quit: true));
        var (exit, output) = Start(400, SizeDialogOk);
        Assert.True(exit == 0, output);
        Assert.Contains("OneBtnDialog: 发现新版本，需要下载", output);
        Assert.Equal(1, Count(output, "[Log] Main() ran v2"));
        Assert.Equal(1, Count(output, "[Log] LoginCtrl Init"));
        Assert.True(Requests("/bundles/") >= 2 && Requests("/external/") == 1, output);
        AssertInstalledIntact(2);
        // the version check's whole address is logged, with the device's identity masked
        var checkLine = Assert.Single(output.Replace("\r", "").Split('\n'), l => l.StartsWith("[Log] check resource version url: ", StringComparison.Ordinal));
        Assert.StartsWith("[Log] check resource version url: " + run.Server.BaseUrl + "resource/version?device_id=***&platform=android&", checkLine);
        Assert.Contains("&compile_type=dev&app_version=100", checkLine);

        var (bundles, packages) = (Requests("/bundles/"), Requests("/external/"));
        (exit, output) = Start(300, SizeDialogOk);
        Assert.True(exit == 0, output);
        Assert.DoesNotContain("pressed", output);
        Assert.Equal(1, Count(output, "[Log] Main() ran v2"));
        Assert.Equal((bundles, packages), (Requests("/bundles/"), Requests("/external/")));
    }

    // must: a version published while the game runs is found when the login scene is entered again: only the changed
    // bundle is fetched, the old state's quit runs once, the new Main() once, with the new script's text
    [Fact]
    public void ANewVersionDownloadsOnlyChangedBundlesAndRebuildsInPlace()
    {
        var v2 = run.Publish(2, Overlay("v2"));
        Assert.True(Start(400, SizeDialogOk).exit == 0);

        // a developer's controller (dev build) that enters the login scene again once the test says so
        var flag = Path.Combine(run.Root, "go");
        var debug = Path.Combine(run.Data, "100", "Lua", "View");
        Directory.CreateDirectory(debug);
        File.WriteAllText(Path.Combine(debug, "LoginCtrl.lua"), $$"""
            LoginCtrl = {}
            local function waitForFlag()
                local f = io.open("{{flag}}", "r")
                if f then
                    f:close()
                    MyEventObject.instance:UnregisterUpdate(waitForFlag)
                    Engine.SceneManager.LoadScene("login")
                end
            end
            function LoginCtrl:Init()
                print("LoginCtrl Init")
                if Engine.PlayerPrefs.GetInt("test_reentered", 0) == 0 then
                    Engine.PlayerPrefs.SetInt("test_reentered", 1)
                    MyEventObject.instance:RegisterUpdate(waitForFlag)
                end
            end
            """);
        var lines = new List<string>();
        var seen = new ManualResetEventSlim();
        using var process = run.Launch(line =>
        {
            lock (lines) lines.Add(line);
            if (line == "[Log] LoginCtrl Init") seen.Set();
        }, "--headless", "--frames", "1000", "--press", SizeDialogOk);
        Assert.True(seen.Wait(TimeSpan.FromSeconds(60)), "the game did not hand over to the scripts");
        var before = run.Server.Requests.Where(r => r.Path.StartsWith("/bundles/")).Select(r => r.Path).ToHashSet();
        var v3 = run.Publish(3, Overlay("v3"));
        File.WriteAllText(flag, "");
        Assert.True(process.WaitForExit(TimeSpan.FromMinutes(1)));
        process.WaitForExit();
        string output;
        lock (lines) output = string.Join("\n", lines);

        Assert.True(process.ExitCode == 0, output);
        Assert.Equal(1, Count(output, "[Log] Main() ran v2"));
        Assert.Equal(1, Count(output, "[Log] OnApplicationQuit() ran v2"));
        Assert.Equal(1, Count(output, "[Log] Main() ran v3"));
        // the hand-over ran once for each state
        Assert.Equal(2, Count(output, "[Log] LoginCtrl Init"));
        Assert.True(output.IndexOf("OnApplicationQuit() ran v2", StringComparison.Ordinal) < output.IndexOf("Main() ran v3", StringComparison.Ordinal));
        var fetched = run.Server.Requests.Select(r => r.Path).Where(p => p.StartsWith("/bundles/") && !before.Contains(p)).Distinct().ToList();
        var changed = v3.bundles.Values.Where(b => v2.bundles[b.name!].hash != b.hash).Select(b => b.GetHashName()).ToList();
        Assert.NotEmpty(changed);
        Assert.Equal(changed.Order(), fetched.Select(Path.GetFileName).Order()!);
        AssertInstalledIntact(3);
    }

    // must: a new version whose scripts did not change keeps running them from the package, which is used only when
    // it is as new as the installed bundles
    [Fact]
    public void UnchangedScriptsStayInUseAcrossAVersion()
    {
        var overlay = Overlay("kept", quit: true);
        run.Publish(2, overlay);
        Assert.Equal(1, Count(Start(400, SizeDialogOk).output, "[Log] Main() ran kept"));
        run.Publish(3, overlay);
        var (exit, output) = Start(400, SizeDialogOk);
        Assert.True(exit == 0, output);
        Assert.Equal(1, Count(output, "[Log] Main() ran kept"));
        Assert.Equal(3, ExternalResourceManagerVersion());
    }

    int ExternalResourceManagerVersion() =>
        int.Parse(Path.GetFileName(Assert.Single(Directory.GetFiles(Path.Combine(run.Data, "external_resource")))).Split('_')[0]);

    public static TheoryData<string, string?, string[], string> Replies => new()
    {
        { "client too old", """{"error": "old", "error_code": -2}""", ["TwoBtnDialog/cancelBtn"], "TwoBtnDialog: 亲爱的玩家，全新版本现已发布，请重新下载安装包（约300M）" },
        { "bad data", """{"error": "bad", "error_code": -3}""", [], "TwoBtnDialog: 服务器收到错误数据" },
        { "other error, dev build", """{"error": "boom", "error_code": 7}""", [], "TwoBtnDialog: 网络异常:Success: boom" },
        { "unreadable reply", "not json at all", [], "TwoBtnDialog: 网络异常:Success: Unexpected" },
        { "server failure", null, [], "TwoBtnDialog: 网络异常:" },
        { "not open yet", """{"error": "", "error_code": 0, "resource_info": {"urls": []}}""", [], "OneBtnDialog: 还没开服,请稍等\b" },
    };

    // must: every refusing or unreadable reply shows its dialog and the game does not start; cancel quits
    [Theory]
    [MemberData(nameof(Replies))]
    public void EachReplyBranchShowsItsDialog(string what, string? reply, string[] presses, string expected)
    {
        run.Publish(2);
        var file = Path.Combine(run.ServerData, "resource_version.json");
        if (reply == null) File.Delete(file);
        else File.WriteAllText(file, reply);
        var (exit, output) = Start(220, presses);
        Assert.True(exit == 0, what + "\n" + output);
        Assert.Contains(expected, output);
        Assert.Equal(0, Count(output, "[Log] Main() ran"));
        if (presses.Length > 0) Assert.Contains("pressed " + presses[0], output);
    }

    // must: a reply whose configuration lacks its bundle map or has an empty entry is unreadable: the error dialog,
    // no exception, and nothing installed or deleted
    [Theory]
    [InlineData("""{"version": 9, "md5": "zz", "bundles": null}""")]
    [InlineData("""{"version": 9, "md5": "zz", "bundles": {"common": null}}""")]
    public void AReplyWithABrokenConfigurationShowsTheErrorDialog(string config)
    {
        File.WriteAllText(Path.Combine(run.ServerData, "resource_version.json"),
            """{"error": "", "error_code": 0, "resource_info": {"urls": ["{server}bundles/"], "config": """ + config + "}}");
        var (exit, output) = Start(220);
        Assert.True(exit == 0, output);
        Assert.Contains("TwoBtnDialog: 网络异常:Success: bad bundle", output);
        Assert.DoesNotContain("[Exception]", output);
        Assert.Equal(0, Count(output, "[Log] Main() ran"));
        Assert.False(File.Exists(Path.Combine(run.Data, "bundle", "version_config.txt")));
    }

    // must: the retry buttons check again, and a check that then succeeds starts the game
    [Theory]
    [InlineData("""{"error": "old", "error_code": -2}""", "TwoBtnDialog/okBtn:1")]
    [InlineData("""{"error": "", "error_code": 0, "resource_info": {"urls": []}}""", "OneBtnDialog/okBtn:1")]
    public void RetryingChecksAgain(string reply, string press)
    {
        run.Publish(2, Overlay("v2", quit: true));
        var file = Path.Combine(run.ServerData, "resource_version.json");
        var good = File.ReadAllText(file);
        File.WriteAllText(file, reply);
        var lines = new List<string>();
        using var process = run.Launch(line =>
        {
            lock (lines) lines.Add(line);
            // the server answers well once the player has been asked
            if (line.StartsWith("[Log] pressed ", StringComparison.Ordinal)) File.WriteAllText(file, good);
        }, "--headless", "--frames", "500", "--press", press, "--press", SizeDialogOk);
        Assert.True(process.WaitForExit(TimeSpan.FromMinutes(1)));
        process.WaitForExit();
        string output;
        lock (lines) output = string.Join("\n", lines);
        Assert.True(run.Server.RequestsTo("/resource/version").Count() >= 2, output);
        Assert.Equal(1, Count(output, "[Log] Main() ran v2"));
    }

    // must: a download that fails shows the failure dialog with the error; its OK retries on the same reply and the
    // retry that gets whole files starts the game
    [Fact]
    public void TheFailureDialogRetriesTheDownload()
    {
        run.Publish(2, Overlay("v2", quit: true));
        // every attempt of the first run's bundles fails; the retry's answers are whole
        run.Server.Faults.Set(1, 7, [WebServer.FaultKind.Status500], limit: 12, "bundles");
        var (exit, output) = Start(500, "OneBtnDialog/okBtn:2");
        Assert.True(exit == 0, output);
        Assert.Contains("OneBtnDialog: DownloadFailed  decompress_result:True", output);
        Assert.Equal(1, Count(output, "[Log] Main() ran v2"));
        AssertInstalledIntact(2);
    }

    // must: a downloaded native patch is recorded, not loaded; the restart dialog relaunches the program, whose next
    // start takes the patch as installed and goes in
    [Fact]
    public void ANativePatchEndsInTheRestartDialogAndARelaunch()
    {
        run.Publish(2, Overlay("v2", quit: true), nativePatch: true);
        var (exit, output) = Start(400, SizeDialogOk, "OneBtnDialog/okBtn:2");
        Assert.True(exit == 0, output);
        Assert.Contains("OneBtnDialog: 重启", output);
        Assert.Contains("alarm_manager set time ", output);
        // the relaunched program writes to the same output: two starts, one Main()
        Assert.Equal(2, Regex.Matches(output, @"^\[Log\] content ", RegexOptions.Multiline).Count);
        Assert.Equal(1, Count(output, "[Log] Main() ran v2"));
        Assert.True(File.Exists(Path.Combine(run.Data, "il2cpp_patch_config.json")));
        Assert.Single(run.Server.Requests.Where(r => r.Path.StartsWith("/patch/")).Select(r => r.Path).Distinct());
    }

    public static TheoryData<string, WebServer.FaultKind[], double, int> Faults => new()
    {
        { "cut bodies, 500s, wrong length, range and hash", [WebServer.FaultKind.CutBody, WebServer.FaultKind.Status500,
            WebServer.FaultKind.WrongLength, WebServer.FaultKind.WrongRange, WebServer.FaultKind.WrongHash], 0.5, int.MaxValue },
        { "every answer spoiled", [WebServer.FaultKind.CutBody, WebServer.FaultKind.WrongHash], 1.0, int.MaxValue },
        { "a stalled answer", [WebServer.FaultKind.Stall], 1.0, 1 },
    };

    // must: whatever the server does to the files, a run ends in exactly one result (the game, or the failure
    // dialog), and what is installed is whole: the new version, or the shipped one untouched
    [Theory]
    [MemberData(nameof(Faults))]
    public void AFaultyServerNeverLeavesACorruptInstall(string what, WebServer.FaultKind[] kinds, double rate, int limit)
    {
        run.Publish(2, Overlay("v2", quit: true));
        run.Server.Faults.Set(rate, 11, kinds, limit);
        var (exit, output) = Start(1000, SizeDialogOk);
        Assert.True(exit == 0, what + "\n" + output);
        var started = Count(output, "[Log] Main() ran v2");
        var failed = Regex.Matches(output, @"^\[Log\] OneBtnDialog: \w+  decompress_result:", RegexOptions.Multiline).Count;
        Assert.True(started + failed == 1, what + ": " + started + " starts, " + failed + " failures\n" + output);
        if (started == 1) AssertInstalledIntact(2);
        else Assert.False(File.Exists(Path.Combine(run.Data, "bundle", "version_config.txt")), what);
        Assert.DoesNotContain("Unable to open archive", output);
    }

    // must: killed at any moment of an update, the program's next start runs the old or the new version, whole
    [Fact]
    public void KilledDuringAnUpdateTheNextStartRunsAWholeVersion()
    {
        run.Publish(2, Overlay("v2"), paddingBytes: 1 << 20);
        Assert.True(Start(400, SizeDialogOk).exit == 0);
        run.Publish(3, Overlay("v3"), paddingBytes: 1 << 20);
        run.Server.Faults.BytesPerSecond = 2 << 20;
        var random = new Random(5);
        for (int i = 0; i < 6; i++)
        {
            using var process = run.Launch(_ => { }, "--headless", "--frames", "700", "--press", SizeDialogOk);
            Thread.Sleep(300 + random.Next(1500));
            process.Kill();
            process.WaitForExit();
            // the state file is never torn: it reads as one of the two versions
            var state = Path.Combine(run.Data, "bundle", "version_config.txt");
            var config = Newtonsoft.Json.JsonConvert.DeserializeObject<BundleVersionConfig>(File.ReadAllText(state))!;
            Assert.Contains(config.version, new[] { 2, 3 });
        }
        run.Server.Faults.BytesPerSecond = null;
        var (exit, output) = Start(500, SizeDialogOk);
        Assert.True(exit == 0, output);
        Assert.True(Count(output, "[Log] Main() ran v2") + Count(output, "[Log] Main() ran v3") == 1, output);
        Assert.Equal(1, Count(output, "[Log] Main() ran v3"));
        AssertInstalledIntact(3);
    }
}
