using System.Diagnostics;
using Engine.Testing;
using UpdatePublisher;
using WebServer;

namespace EndToEnd.Tests;

/// <summary>
/// Runs the real program on a copy of the sample game with a fresh data folder, and keeps its output. Each run has
/// its own game web server on loopback, whose address the copy's "webserver" resource names; it answers from the
/// sample replies, so the start-up finds nothing to download until a version is published.
/// </summary>
sealed class ProgramRun : IDisposable
{
    readonly TempFolder root = new("tarnveil-e2e");

    public string Root => root.Path;
    public string Content => Path.Combine(Root, "game");
    public string Data => Path.Combine(Root, "data");
    public string ServerData => Path.Combine(Root, "server");
    public GameWebServer Server { get; }

    /// <summary>Environment variables the program starts with, beside the test's own.</summary>
    public Dictionary<string, string> EnvironmentVariables { get; } = new();

    public ProgramRun()
    {
        var game = FindGame();
        // the shipped bundles are built, not kept in git; without them every start fails far from the reason
        if (!File.Exists(Path.Combine(game, "StreamingAssets", "version_config.txt")))
            throw new InvalidOperationException($"The sample game's shipped bundles are missing from {Path.Combine(game, "StreamingAssets")}: " +
                "run ./scripts/build-bundles.sh (./scripts/test.sh sets everything up and runs every test).");
        CopyTree(game, Content);
        Directory.CreateDirectory(Data);
        CopyTree(Path.Combine(game, "..", "tools", "WebServer", "data"), ServerData);
        Server = GameWebServer.StartAsync(new WebServerOptions { DataPath = ServerData, TestRoutes = true }).GetAwaiter().GetResult();
        var host = Server.BaseUrl.TrimEnd('/');
        File.WriteAllText(Path.Combine(Content, "Resources", "webserver.json"),
            "{ \"dev\": \"" + host + "\", \"alpha\": \"" + host + "\", \"beta\": \"" + host + "\", \"release\": \"" + host + "\" }");
    }

    /// <summary>Publishes a version of the sample game on this run's server; scripts in <paramref name="luaOverlay"/> replace or join the game's.</summary>
    public BundleVersionConfig Publish(int version, string? luaOverlay = null, bool nativePatch = false, bool package = true,
        int paddingBytes = 0) =>
        Publisher.Publish(new PublishOptions
        {
            GamePath = FindGame(), DataPath = ServerData, Version = version, LuaOverlay = luaOverlay, NativePatch = nativePatch,
            ExternalPackage = package, PaddingBytes = paddingBytes,
        });

    public (int exitCode, string output) Start(params string[] args)
    {
        using var process = Process.Start(StartInfo(args))!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the program did not end within two minutes:\n" + stdout.Result);
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>Starts the program without waiting for it; each line it prints goes to <paramref name="onLine"/>.</summary>
    public Process Launch(Action<string> onLine, params string[] args)
    {
        var process = new Process { StartInfo = StartInfo(args) };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data != null) onLine(e.Data);
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null) onLine(e.Data);
        };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    ProcessStartInfo StartInfo(string[] args)
    {
        // a test run started in the background inherits an ignored SIGINT, which the program rightly keeps ignoring;
        // the program gets a terminal's default dispositions so the signal tests see what a user's Ctrl+C does
        var info = new ProcessStartInfo("env")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var (name, value) in EnvironmentVariables) info.Environment[name] = value;
        info.ArgumentList.Add("--default-signal=INT,TERM");
        info.ArgumentList.Add("dotnet");
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tarnveil.dll"));
        foreach (var a in new[] { "--content", Content, "--data", Data }.Concat(args)) info.ArgumentList.Add(a);
        return info;
    }

    internal static string FindGame()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var game = Path.Combine(dir.FullName, "game");
            if (File.Exists(Path.Combine(game, "Scenes", "boot.scene"))) return game;
        }
        throw new DirectoryNotFoundException("the sample game folder was not found above " + AppContext.BaseDirectory);
    }

    static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
    }

    public void Dispose()
    {
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        root.Dispose();
    }
}
