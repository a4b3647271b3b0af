/*
 * Times two things: how soon the program reaches a given line of output after its process starts,
 * and how fast a bundle group downloads from a local GameWebServer. StartUp copies the game and
 * the server data to a scratch folder, publishes an update there, lets one start install it, then
 * times further starts through Run. Throughput generates its own bundles and server folder, drives
 * the download by stepping a HeadlessRun, then has curl fetch the same URLs. Main runs the two in
 * sequence and deletes the scratch folder at the end.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Engine;
using Engine.Testing;
using WebServer;

namespace HotUpdateBench;

/// <summary>
/// The start-up chain's cost and the hot update's throughput: the time from process start to the scripts' Main() on
/// a current install beside a bare program start, and 200 bundles fetched by a bundle group beside curl fetching the
/// same files from the same server.
/// </summary>
public static class Program
{
    const int Starts = 3;
    const int BundleCount = 200;
    /// <summary>
    /// 256 &lt;&lt; 10 is 262,144 bytes, so 200 bundles come to 52,428,800 bytes, or 50 MiB.
    /// </summary>
    const int BundleSize = 256 << 10;

    public static async Task<int> Main()
    {
        var root = Path.Combine(Path.GetTempPath(), "tarnveil-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            await StartUp(root);
            await Throughput(root);
        }
        finally
        {
            Directory.Delete(root, true);
        }
        return 0;
    }

    /// <summary>
    /// Walks up from the folder of the running binary and takes the first ancestor with
    /// game/Scenes/login.scene beneath it, so the benchmark does not depend on the current
    /// directory.
    /// </summary>
    static string FindGame()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "game", "Scenes", "login.scene"))) return Path.Combine(dir.FullName, "game");
        throw new DirectoryNotFoundException("no game folder above " + AppContext.BaseDirectory);
    }

    static async Task StartUp(string root)
    {
        var game = FindGame();
        var content = Path.Combine(root, "game");
        // Works on a copy because webserver.json is rewritten below, and the real game folder must
        // keep its own.
        Copy(game, content);
        var serverData = Path.Combine(root, "server");
        Copy(Path.Combine(game, "..", "tools", "WebServer", "data"), serverData);
        // Publishes into the copied server data, and before the server starts on that folder.
        UpdatePublisher.Publisher.Publish(new UpdatePublisher.PublishOptions { GamePath = game, DataPath = serverData, Version = 2 });
        await using var server = await GameWebServer.StartAsync(new WebServerOptions { DataPath = serverData });
        // All four entries get the same local address, so the game reaches this server whichever
        // of them it picks.
        var host = server.BaseUrl.TrimEnd('/');
        File.WriteAllText(Path.Combine(content, "Resources", "webserver.json"),
            "{ \"dev\": \"" + host + "\", \"alpha\": \"" + host + "\", \"beta\": \"" + host + "\", \"release\": \"" + host + "\" }");
        var data = Path.Combine(root, "data");
        // the install: the first start downloads the published version
        Run(content, data, "[Log] Main() ran", "--press", "OneBtnDialog/okBtn:1");
        // These starts reuse the data folder the install just filled, so they find the published
        // version in place. That is why the install has to come first, and why its time is
        // dropped.
        var toMain = Enumerable.Range(0, Starts).Select(_ => Run(content, data, "[Log] Main() ran")).Min();
        // Same program, arguments and folders, with only an earlier marker, so the difference
        // between the two figures is the time spent between those two lines.
        var bare = Enumerable.Range(0, Starts).Select(_ => Run(content, data, "[Log] content ")).Min();
        Console.WriteLine($"process start to Main() on a current install, headless: {toMain,8:F0} ms (best of {Starts})");
        Console.WriteLine($"process start to the engine's first line (bare start):   {bare,8:F0} ms (best of {Starts})");
    }

    /// <summary>Milliseconds from starting the program until it prints a line starting with <paramref name="marker"/>; the program is then stopped.</summary>
    static double Run(string content, string data, string marker, params string[] extra)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The program is run through the dotnet host from its dll, which must lie beside this
        // benchmark's own binary.
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tarnveil.dll"));
        foreach (var a in new[] { "--content", content, "--data", data, "--headless", "--frames", "600" }.Concat(extra)) info.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(info)!;
        // A negative value means the marker has not been seen; it survives only if the output ends
        // first, and then the method throws.
        double at = -1;
        string? line;
        // ReadLine blocks until a line arrives and gives null once the program closes its output,
        // so a program that exits early ends the loop.
        while ((line = process.StandardOutput.ReadLine()) != null)
        {
            if (!line.StartsWith(marker, StringComparison.Ordinal)) continue;
            at = clock.Elapsed.TotalMilliseconds;
            break;
        }
        process.Kill();
        // Waits for the killed process to be gone, since the next start uses the same content and
        // data folders.
        process.WaitForExit();
        if (at < 0) throw new InvalidOperationException("the program never printed " + marker);
        return at;
    }

    static async Task Throughput(string root)
    {
        var serverData = Path.Combine(root, "server200");
        var bundles = Path.Combine(serverData, "update", "bundles");
        Directory.CreateDirectory(bundles);
        var config = new BundleVersionConfig { version = 9, md5 = new string('e', 32) };
        // The seed is fixed, so every run serves the same bundles; the bytes are random, so each
        // has contents and a hash of its own.
        var random = new Random(3);
        for (int i = 0; i < BundleCount; i++)
        {
            var bytes = new byte[BundleSize];
            random.NextBytes(bytes);
            // The hash is the lower-case hex MD5 of the very bytes written below. Both sizes are
            // equal because the file is stored as generated, with no packing.
            var info = new BundleInfo { name = "b" + i, hash = Convert.ToHexStringLower(MD5.HashData(bytes)), size = BundleSize, origin_size = BundleSize };
            config.bundles[info.name] = info;
            File.WriteAllBytes(Path.Combine(bundles, info.GetHashName()), bytes);
        }
        await using var server = await GameWebServer.StartAsync(new WebServerOptions { DataPath = serverData });
        // GetHashName names the file on disk and in the URL alike, so the two have to be built
        // from the same BundleInfo.
        var urls = config.bundles.Values.Select(b => server.BaseUrl + "bundles/android/dev/" + b.GetHashName()).ToList();
        // The cast makes the division floating-point: 200 * 262,144 / 1,048,576 = 50.
        double megabytes = BundleCount * (double)BundleSize / (1 << 20);

        double group;
        // The block disposes the engine run before curl starts, so the two sides do not overlap.
        using (var run = new HeadlessRun(fixedDeltaTime: null))
        {
            var hub = new GameObject("hub").AddComponent<MyEventObject>();
            var manager = BundleDownloadManager.instance;
            // The manager is given its base URL and config before the task starts; the base ends
            // at bundles/, whereas curl's list holds full paths.
            manager.SetUrl(server.BaseUrl + "bundles/");
            manager.SetBundleVersionConfig(config);
            var task = new BundleGroupDownloadTask();
            DownloadBundleError? result = null;
            var clock = Stopwatch.StartNew();
            // Start registers the callback that ends the wait, then the hub runs StartTask as a
            // coroutine. It advances only as the loop below steps frames, so the result stays null
            // without them.
            task.Start(null, (error, _) => result = error, true);
            hub.StartCoroutine(task.StartTask());
            while (result == null)
            {
                if (clock.Elapsed > TimeSpan.FromMinutes(5)) throw new TimeoutException("the group did not end");
                run.Step();
            }
            // Taken as soon as the result is in, before the run is disposed, so shutting the
            // engine down is not counted.
            group = clock.Elapsed.TotalMilliseconds;
            if (result != DownloadBundleError.None) throw new InvalidOperationException("the group failed: " + result);
        }

        var curlArgs = new List<string> { "-s", "--fail" };
        // Every URL needs an -o of its own, or curl would print that file to standard output.
        // Writing to /dev/null leaves disk writes out of curl's time.
        foreach (var url in urls) curlArgs.AddRange(["-o", "/dev/null", url]);
        var curlInfo = new ProcessStartInfo("curl") { UseShellExecute = false };
        foreach (var a in curlArgs) curlInfo.ArgumentList.Add(a);
        // Started before the process is, so curl's figure includes its own start-up.
        var curlClock = Stopwatch.StartNew();
        using (var curl = Process.Start(curlInfo)!) curl.WaitForExit();
        var curlMs = curlClock.Elapsed.TotalMilliseconds;

        Console.WriteLine($"{BundleCount} bundles of {BundleSize >> 10} KiB ({megabytes:F0} MiB) over loopback:");
        // Dividing by milliseconds needs the factor 1000: 50 MiB in 500 ms is 50 * 1000 / 500 =
        // 100 MiB/s.
        Console.WriteLine($"  bundle group (checked, written, renamed): {group,8:F0} ms  {megabytes * 1000 / group,7:F1} MiB/s");
        Console.WriteLine($"  curl, one process, same server:          {curlMs,8:F0} ms  {megabytes * 1000 / curlMs,7:F1} MiB/s");
    }

    static void Copy(string from, string to)
    {
        // Directories are made first, because File.Copy does not create missing ones. The
        // enumeration leaves out the top folder itself, so the next statement creates it in case
        // there are no subfolders.
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), true);
    }
}
