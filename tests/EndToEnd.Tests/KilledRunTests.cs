using System.IO.Compression;
using System.Security.Cryptography;
using WebServer;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>
/// Kills the real program (SIGKILL) at random moments while a game script downloads, decompresses, extracts archives
/// and writes state, over and over; every file it works on must afterwards hold a whole version, and the next start
/// must clear the temporaries that the kills left.
/// </summary>
public sealed class KilledRunTests : IAsyncLifetime
{
    const int DownloadSize = 1 << 20;
    const int Kills = 10;

    readonly ProgramRun run = new();
    GameWebServer server = null!;

    string Kit => Path.Combine(run.Data, "kit");
    string Source => Path.Combine(run.Root, "source");
    string Prefs => Path.Combine(run.Data, "prefs.json");

    public async Task InitializeAsync() =>
        server = await GameWebServer.StartAsync(new WebServerOptions { DataPath = run.Root, TestRoutes = true });

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        run.Dispose();
    }

    static byte[] Noise(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes.AsSpan(0, length / 2));
        // half noise, half runs, so the packed forms are neither tiny nor incompressible
        for (int i = length / 2; i < length; i++) bytes[i] = (byte)(i / 1000 + seed);
        return bytes;
    }

    static byte[] Letters(int length, int seed)
    {
        var random = new Random(seed);
        return Enumerable.Range(0, length).Select(_ => (byte)('a' + random.Next(26))).ToArray();
    }

    /// <summary>The two versions of every file the script works on; any file must always equal one of them.</summary>
    sealed class Versions
    {
        public readonly byte[][] Download = [TestRoutes.SlowBody(DownloadSize, 1), TestRoutes.SlowBody(DownloadSize, 2)];
        public readonly byte[][] Plain = [Noise(4 << 20, 1), Noise(4 << 20, 2)];
        // text, since the script passes it through a Lua string
        public readonly byte[][] Text = [Letters(300_000, 3), Letters(300_000, 4)];
        public readonly Dictionary<string, byte[]>[] Tree =
        [
            new() { ["a.bin"] = Noise(1 << 20, 5), ["sub/b.bin"] = Noise(1 << 20, 6), ["c.txt"] = "first"u8.ToArray() },
            new() { ["a.bin"] = Noise(1 << 20, 7), ["sub/b.bin"] = Noise(1 << 20, 8), ["c.txt"] = "second"u8.ToArray() },
        ];
    }

    void Prepare(Versions v)
    {
        var src = Path.Combine(Kit, "src");
        Directory.CreateDirectory(src);
        for (int i = 0; i < 2; i++)
        {
            using (var gz = new GZipStream(File.Create(Path.Combine(src, "gz" + i)), CompressionLevel.Fastest))
                gz.Write(v.Plain[i]);
            File.WriteAllBytes(Path.Combine(src, "text" + i), v.Text[i]);
            var tree = Path.Combine(Source, "tree" + i);
            WriteTree(tree, v.Tree[i]);
            ZipFile.CreateFromDirectory(tree, Path.Combine(src, "zip" + i));
        }
        // every target starts as the second version, so the first round changes each of them
        Write(Path.Combine(Kit, "dl/file.bin"), v.Download[1]);
        Write(Path.Combine(Kit, "gz/out.bin"), v.Plain[1]);
        Write(Path.Combine(Kit, "state/config.json"), v.Text[1]);
        WriteTree(Path.Combine(Kit, "zip/out"), v.Tree[1]);
        WriteTree(Path.Combine(Kit, "unzip"), v.Tree[1]);
        File.WriteAllText(Prefs, System.Text.Json.JsonSerializer.Serialize(
            new Dictionary<string, object> { ["kill"] = new Dictionary<string, string> { ["string"] = System.Text.Encoding.ASCII.GetString(v.Text[1]) } }));

        var hashes = v.Download.Select(d => Convert.ToHexStringLower(MD5.HashData(d))).ToArray();
        var lua = Path.Combine(run.Data, "Android", "Lua");
        Directory.CreateDirectory(lua);
        File.WriteAllText(Path.Combine(lua, "Main.lua"), $$"""
            require "Common/Proxy"
            local kit = "{{Kit}}"
            local url = "{{server.BaseUrl}}test/slow/{{DownloadSize}}/"
            local hashes = { "{{hashes[0]}}", "{{hashes[1]}}" }
            local downloading = false
            local seed = 1
            local round = 0

            local function download()
                downloading = true
                local this = seed
                HttpDownloadManager.instance:Download(url .. this, hashes[this], {{DownloadSize}}, 0, 0,
                    kit .. "/dl/file.bin", nil, function(u, p, status)
                        print("download " .. this .. " ended with " .. status)
                        downloading = false
                        seed = 3 - this
                    end)
            end

            function Main()
                print("kill loop running")
                MyEventObject.instance:RegisterUpdate(function()
                    if not downloading then download() end
                    round = round + 1
                    local v = round % 2
                    CompressManager.DecompressFile(CompressType.GZIP, kit .. "/src/gz" .. v, kit .. "/gz/out.bin")
                    CompressManager.DecompressFile(CompressType.ZIP, kit .. "/src/zip" .. v, kit .. "/zip/out")
                    ZipHelper.UnZip(kit .. "/src/zip" .. v, kit .. "/unzip", nil, true, nil)
                    local text = CommonUtil.fileToString(kit .. "/src/text" .. v)
                    CommonUtil.stringToFile(kit .. "/state/config.json", text)
                    Engine.PlayerPrefs.SetString("kill", text)
                    Engine.PlayerPrefs.Save()
                end)
            end
            """);
    }

    static void Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    static void WriteTree(string folder, Dictionary<string, byte[]> tree)
    {
        foreach (var (name, bytes) in tree) Write(Path.Combine(folder, name), bytes);
    }

    static bool IsTemporary(string path) => path.EndsWith(".tmp", StringComparison.Ordinal) || path.Contains(".tmp/", StringComparison.Ordinal);

    static string[] FilesBelow(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(folder, f))
            .Where(f => !IsTemporary(f)).Order().ToArray();

    static void AssertOneOf(byte[][] versions, string path, string when) =>
        Assert.True(File.Exists(path) && versions.Any(v => v.AsSpan().SequenceEqual(File.ReadAllBytes(path))),
            $"{path} is {(File.Exists(path) ? new FileInfo(path).Length + " bytes of neither version" : "missing")} {when}");

    void AssertWhole(Versions v, string when)
    {
        AssertOneOf(v.Download, Path.Combine(Kit, "dl/file.bin"), when);
        AssertOneOf(v.Plain, Path.Combine(Kit, "gz/out.bin"), when);
        AssertOneOf(v.Text, Path.Combine(Kit, "state/config.json"), when);
        // the preferences parse whole and hold one of the two texts
        using (var prefs = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Prefs)))
        {
            var text = prefs.RootElement.GetProperty("kill").GetProperty("string").GetString()!;
            Assert.Contains(v.Text, t => System.Text.Encoding.ASCII.GetString(t) == text);
        }
        // the extracted folder is one version as a whole
        var folder = Path.Combine(Kit, "zip/out");
        Assert.True(Directory.Exists(folder), "the extracted folder is missing " + when);
        Assert.Contains(v.Tree, tree => tree.Keys.Order().SequenceEqual(FilesBelow(folder)) &&
                                        tree.All(f => f.Value.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(folder, f.Key)))));
        // unzipping over a folder replaces file by file: each one whole
        var unzip = Path.Combine(Kit, "unzip");
        Assert.Equal(v.Tree[0].Keys.Order(), FilesBelow(unzip));
        foreach (var name in v.Tree[0].Keys) AssertOneOf([v.Tree[0][name], v.Tree[1][name]], Path.Combine(unzip, name), when);
    }

    // must: however often and wherever the program is killed, each target is a whole old or new version, never
    // partial or missing, and once the next start has run no temporary file is left
    [Fact]
    public void KillsAtRandomMomentsLeaveEveryTargetWhole()
    {
        var versions = new Versions();
        Prepare(versions);
        var random = new Random(20261227);
        int killsWithTemporaries = 0;
        for (int kill = 0; kill < Kills; kill++)
        {
            using var running = new ManualResetEventSlim();
            var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
            using var process = run.Launch(line =>
            {
                output.Enqueue(line);
                if (line.EndsWith("kill loop running", StringComparison.Ordinal)) running.Set();
            }, "--headless");
            try
            {
                Assert.True(running.Wait(TimeSpan.FromSeconds(60)), "the script did not start:\n" + string.Join("\n", output));
                Thread.Sleep(random.Next(50, 2500));
            }
            finally
            {
                // SIGKILL: nothing of the program runs after this
                process.Kill();
                Assert.True(process.WaitForExit(TimeSpan.FromSeconds(30)));
            }
            var when = $"after kill {kill + 1}:\n" + string.Join("\n", output.TakeLast(20));
            AssertWhole(versions, when);
            if (Directory.EnumerateFileSystemEntries(run.Data, "*.tmp", SearchOption.AllDirectories).Any()) killsWithTemporaries++;
        }
        // the kills did land in the middle of things
        Assert.True(killsWithTemporaries > 0, "no kill left a temporary file behind");

        // a start with a script that does nothing clears what the last kill left
        File.WriteAllText(Path.Combine(run.Data, "Android", "Lua", "Main.lua"), "function Main() print(\"quiet start\") end");
        var (exit, quiet) = run.Start("--headless", "--frames", "5");
        Assert.True(exit == 0, quiet);
        AssertWhole(versions, "after the quiet start");
        Assert.Empty(Directory.EnumerateFileSystemEntries(run.Data, "*.tmp", SearchOption.AllDirectories));
    }
}
