/*
 * Measures downloading and unpacking against command-line tools working on the same bytes, and
 * prints MB/s for each. Main makes a scratch folder, starts an EngineRuntime and runs Download,
 * Decompression or both. In each part the program's own code and the tool take turns within a
 * round, so a change in machine load touches both, and round 0 is thrown away. Shell runs the
 * tools and throws on a failing exit code, Median reduces the rounds to one figure, and Report
 * turns it into a rate. The tools need /bin/sh, curl, sync, xz and gzip on the machine.
 */
using System.Diagnostics;
using Client.Tests.update;
using Engine;
using Engine.Threading;

namespace Downloads;

/// <summary>
/// Throughput of the update pipeline beside the standard tools on the same data: a 200 MB ranged download through
/// HttpDownloadManager (MD5 included) beside curl asking the same loopback server for the same range, then LZMA and
/// GZIP decompression beside xz -dc and gzip -dc; each a warm-up round, then the median of several.
/// </summary>
public static class Program
{
    /// <summary>
    /// The end of a byte range is inclusive, so these 209,715,200 bytes are asked for as
    /// 0-209715199.
    /// </summary>
    const int DownloadSize = 200 * 1024 * 1024;
    const int PlainSize = 64 * 1024 * 1024;

    // measured rounds after one warm-up round; figures are their medians
    static readonly int Rounds = int.TryParse(Environment.GetEnvironmentVariable("BENCH_ROUNDS"), out var n) ? n : 5;

    /// <summary>Runs both parts, or the one named: "download" or "decompress".</summary>
    public static int Main(string[] args)
    {
        var root = Path.Combine(Path.GetTempPath(), "tarnveil-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            // Declared inside the try, so the runtime is disposed before the finally block deletes
            // the folders it was given.
            using var runtime = new EngineRuntime(new EngineOptions { ContentPath = root + "/content", DataPath = root + "/data" });
            var only = args.Length > 0 ? args[0] : null;
            if (only is null or "download") Download(root);
            if (only is null or "decompress") Decompression(root);
            return 0;
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    static void Download(string root)
    {
        var data = new byte[DownloadSize];
        // A fixed seed gives the same bytes on every run; the expected hash is computed from them
        // once, outside the timing.
        new Random(1).NextBytes(data);
        var hash = MD5Hash.HashBytes(System.Security.Cryptography.MD5.HashData(data));
        using var server = new LoopbackHttpServer();
        server.Serve("/big.bin", data);
        var url = server.Url("/big.bin");
        Console.WriteLine($"download of {DownloadSize / 1048576} MB from a loopback server");

        // both sides ask for the whole file as one byte range, as a download with a known size does; the second curl
        // line also flushes its file to disk, which our download does before it renames the file into place
        var range = $"0-{DownloadSize - 1}";
        var manager = new HttpDownloadManager();
        var ours = new List<double>();
        var curl = new List<double>();
        var curlSynced = new List<double>();
        // Runs Rounds + 1 times: with the default 5 there are six passes, of which 1 to 5 are
        // recorded.
        for (int round = 0; round <= Rounds; round++)
        {
            // Null means the download has not ended. It is declared anew in each round, so an
            // earlier result cannot end the wait early.
            DownloadError? status = null;
            var clock = Stopwatch.StartNew();
            manager.Download(url, hash, DownloadSize, 0, CompressType.NONE, root + "/big.bin", null, (_, _, s) => status = s);
            while (status == null)
            {
                // No frame loop runs here, so this thread has to run the dispatcher's pending work
                // itself while it waits. The sleep keeps it from spinning, at the price of
                // noticing the end a millisecond or so late.
                Dispatcher.RunPending();
                Thread.Sleep(1);
            }
            clock.Stop();
            if (status != DownloadError.None) throw new InvalidOperationException("the download failed: " + status);
            // Removed so that the next round downloads to a path with no finished file on it.
            File.Delete(root + "/big.bin");
            // round 0 warms up both sides
            if (round > 0) ours.Add(clock.Elapsed.TotalSeconds);

            clock.Restart();
            // The time includes starting the shell and curl. With -f an HTTP error becomes a
            // failing exit code, which Shell throws on, so an error page is not timed as a
            // download.
            Shell($"curl -s -f -r {range} -o '{root}/curl.bin' '{url}'");
            if (round > 0) curl.Add(clock.Elapsed.TotalSeconds);
            File.Delete(root + "/curl.bin");

            clock.Restart();
            // With && the sync runs only after curl has succeeded, and a failure of either one
            // reaches Shell.
            Shell($"curl -s -f -r {range} -o '{root}/curl.bin' '{url}' && sync '{root}/curl.bin'");
            if (round > 0) curlSynced.Add(clock.Elapsed.TotalSeconds);
            File.Delete(root + "/curl.bin");
        }
        Report("  HttpDownloadManager, range, MD5 checked, flushed", DownloadSize, Median(ours));
        Report("  curl -r", DownloadSize, Median(curl), Median(ours));
        Report("  curl -r, then sync of its file", DownloadSize, Median(curlSynced), Median(ours));
        // The rounds deleted their files, so one more download, not timed, supplies the file for
        // the MD5 pass. Its status is ignored: the wait is for the file to appear under its final
        // name.
        manager.Download(url, hash, DownloadSize, 0, CompressType.NONE, root + "/big.bin", null, (_, _, _) => { });
        while (!File.Exists(root + "/big.bin"))
        {
            Dispatcher.RunPending();
            Thread.Sleep(1);
        }
        var md5Clock = Stopwatch.StartNew();
        MD5Hash.GetMD5HashFromFile(root + "/big.bin");
        Report("  for scale: a second pass, the MD5 of the finished file", DownloadSize, md5Clock.Elapsed.TotalSeconds);
        File.Delete(root + "/big.bin");
        File.Delete(root + "/curl.bin");
    }

    static void Decompression(string root)
    {
        var plainPath = root + "/plain.bin";
        // The plain data is written to disk because xz and gzip read it from there; the packed
        // files they make are the input for both sides.
        File.WriteAllBytes(plainPath, MakePlain(PlainSize));
        var clock = Stopwatch.StartNew();
        Shell($"xz --format=lzma -2 -k -c '{plainPath}' > '{root}/plain.lzma'");
        Console.WriteLine($"LZMA decompression of {PlainSize / 1048576} MB (xz --format=lzma -2, {new FileInfo(root + "/plain.lzma").Length / 1048576} MB packed in {clock.Elapsed.TotalSeconds:F1} s)");
        Compare(root, CompressType.LZMA, "plain.lzma", "xz --format=lzma -dc");

        Shell($"gzip -6 -k -c '{plainPath}' > '{root}/plain.gz'");
        Console.WriteLine($"GZIP decompression of {PlainSize / 1048576} MB (gzip -6, {new FileInfo(root + "/plain.gz").Length / 1048576} MB packed)");
        Compare(root, CompressType.GZIP, "plain.gz", "gzip -dc");

        // Reads the packed file before the clock restarts, so this figure has no disk access in
        // it, unlike those from Compare.
        var packed = File.ReadAllBytes(root + "/plain.lzma");
        clock.Restart();
        if (!CompressManager.DecompressBytes(CompressType.LZMA, packed, PlainSize, out _)) throw new InvalidOperationException("DecompressBytes failed");
        Report("  CompressManager.DecompressBytes (LZMA, in memory)", PlainSize, clock.Elapsed);
    }

    /// <summary>
    /// Both sides unpack the same file, each to its own output, which later rounds write over.
    /// Success is judged by the return value on one side and the exit code on the other.
    /// </summary>
    static void Compare(string root, uint compress, string packed, string tool)
    {
        var ours = new List<double>();
        var theirs = new List<double>();
        for (int round = 0; round <= Rounds; round++)
        {
            var clock = Stopwatch.StartNew();
            if (!CompressManager.DecompressFile(compress, $"{root}/{packed}", root + "/ours.bin")) throw new InvalidOperationException("decompression failed");
            if (round > 0) ours.Add(clock.Elapsed.TotalSeconds);
            clock.Restart();
            Shell($"{tool} '{root}/{packed}' > '{root}/tool.bin'");
            if (round > 0) theirs.Add(clock.Elapsed.TotalSeconds);
        }
        Report("  CompressManager.DecompressFile (flushed to disk)", PlainSize, Median(ours));
        Report($"  {tool}", PlainSize, Median(theirs), Median(ours));
    }

    /// <summary>Words with numbers between them: data that packs about as well as the game's text and tables.</summary>
    static byte[] MakePlain(int size)
    {
        var random = new Random(2);
        // The upper bound of Next is exclusive, so words have 2 to 9 letters. ToArray fixes the
        // vocabulary; a lazy query would invent new words at each use.
        var words = Enumerable.Range(0, 4000).Select(_ => new string(Enumerable.Range(0, random.Next(2, 10)).Select(_ => (char)('a' + random.Next(26))).ToArray())).ToArray();
        var output = new MemoryStream(size);
        var writer = new StreamWriter(output);
        while (output.Length < size)
        {
            for (int i = 0; i < 1000; i++)
            {
                writer.Write(random.Next(8) == 0 ? random.Next().ToString() : words[random.Next(words.Length)]);
                writer.Write(' ');
            }
            writer.Write('\n');
            // The loop condition reads the stream's length, which does not include text still held
            // in the writer, so every line is flushed before the test.
            writer.Flush();
        }
        // The last line usually runs past the size and the buffer may be larger still; the range
        // copies out exactly size bytes.
        return output.GetBuffer()[..size];
    }

    static void Shell(string command)
    {
        using var process = Process.Start(new ProcessStartInfo("/bin/sh", ["-c", command]) { UseShellExecute = false })!;
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"'{command}' exited with {process.ExitCode}");
    }

    /// <summary>
    /// Sorts the caller's list in place and needs at least one value. An even count gives the upper
    /// of the middle two: of four values, the one at index 2.
    /// </summary>
    static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    /// <summary>
    /// Seconds over our seconds equals our rate over the other's: if curl takes 1.0 s and ours 0.5
    /// s, the line says 2.00x, meaning ours is twice as fast.
    /// </summary>
    static void Report(string what, long bytes, double seconds, double? ours = null) =>
        Console.WriteLine($"{what,-56} {bytes / 1048576.0 / seconds,8:F1} MB/s  ({seconds:F2} s)" +
                          (ours is { } o ? $"  ours {seconds / o:0.00}x its rate" : ""));

    static void Report(string what, long bytes, TimeSpan time) => Report(what, bytes, time.TotalSeconds);
}
