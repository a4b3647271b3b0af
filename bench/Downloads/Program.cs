using System.Diagnostics;
using Engine;
using Engine.Threading;

namespace Downloads;

/// <summary>
/// Throughput of the update pipeline beside the standard tools on the same data: a 200 MB download through
/// HttpDownloadManager (MD5 included) beside curl from the same loopback server, then LZMA and GZIP decompression
/// beside xz -dc and gzip -dc.
/// </summary>
public static class Program
{
    const int DownloadSize = 200 * 1024 * 1024;
    const int PlainSize = 64 * 1024 * 1024;

    public static int Main()
    {
        var root = Path.Combine(Path.GetTempPath(), "tarnveil-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            using var runtime = new EngineRuntime(new EngineOptions { ContentPath = root + "/content", DataPath = root + "/data" });
            Download(root);
            Decompression(root);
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
        new Random(1).NextBytes(data);
        var hash = MD5Hash.HashBytes(System.Security.Cryptography.MD5.HashData(data));
        using var server = new LoopbackHttpServer();
        server.Serve("/big.bin", data);
        var url = server.Url("/big.bin");
        Console.WriteLine($"download of {DownloadSize / 1048576} MB from a loopback server");

        var manager = new HttpDownloadManager();
        for (int round = 1; round <= 2; round++)
        {
            DownloadError? status = null;
            var clock = Stopwatch.StartNew();
            manager.Download(url, hash, DownloadSize, 0, CompressType.NONE, root + "/big.bin", null, (_, _, s) => status = s);
            while (status == null)
            {
                Dispatcher.RunPending();
                Thread.Sleep(1);
            }
            clock.Stop();
            if (status != DownloadError.None) throw new InvalidOperationException("the download failed: " + status);
            Report($"  HttpDownloadManager + MD5 (round {round})", DownloadSize, clock.Elapsed);

            clock.Restart();
            Shell($"curl -s -f -o '{root}/curl.bin' '{url}'");
            Report($"  curl (round {round})", DownloadSize, clock.Elapsed);
        }
        var md5Clock = Stopwatch.StartNew();
        MD5Hash.GetMD5HashFromFile(root + "/big.bin");
        Report("  of which the MD5 of the finished file alone", DownloadSize, md5Clock.Elapsed);
        File.Delete(root + "/big.bin");
        File.Delete(root + "/curl.bin");
    }

    static void Decompression(string root)
    {
        var plainPath = root + "/plain.bin";
        File.WriteAllBytes(plainPath, MakePlain(PlainSize));
        var clock = Stopwatch.StartNew();
        Shell($"xz --format=lzma -2 -k -c '{plainPath}' > '{root}/plain.lzma'");
        Console.WriteLine($"LZMA decompression of {PlainSize / 1048576} MB (xz --format=lzma -2, {new FileInfo(root + "/plain.lzma").Length / 1048576} MB packed in {clock.Elapsed.TotalSeconds:F1} s)");
        Compare(root, CompressType.LZMA, "plain.lzma", "xz --format=lzma -dc");

        Shell($"gzip -6 -k -c '{plainPath}' > '{root}/plain.gz'");
        Console.WriteLine($"GZIP decompression of {PlainSize / 1048576} MB (gzip -6, {new FileInfo(root + "/plain.gz").Length / 1048576} MB packed)");
        Compare(root, CompressType.GZIP, "plain.gz", "gzip -dc");

        var packed = File.ReadAllBytes(root + "/plain.lzma");
        clock.Restart();
        if (!CompressManager.DecompressBytes(CompressType.LZMA, packed, PlainSize, out _)) throw new InvalidOperationException("DecompressBytes failed");
        Report("  CompressManager.DecompressBytes (LZMA, in memory)", PlainSize, clock.Elapsed);
    }

    static void Compare(string root, uint compress, string packed, string tool)
    {
        for (int round = 1; round <= 2; round++)
        {
            var clock = Stopwatch.StartNew();
            if (!CompressManager.DecompressFile(compress, $"{root}/{packed}", root + "/ours.bin")) throw new InvalidOperationException("decompression failed");
            Report($"  CompressManager.DecompressFile (round {round})", PlainSize, clock.Elapsed);
            clock.Restart();
            Shell($"{tool} '{root}/{packed}' > '{root}/tool.bin'");
            Report($"  {tool} (round {round})", PlainSize, clock.Elapsed);
        }
    }

    /// <summary>Words with numbers between them: data that packs about as well as the game's text and tables.</summary>
    static byte[] MakePlain(int size)
    {
        var random = new Random(2);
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
            writer.Flush();
        }
        return output.GetBuffer()[..size];
    }

    static void Shell(string command)
    {
        using var process = Process.Start(new ProcessStartInfo("/bin/sh", ["-c", command]) { UseShellExecute = false })!;
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"'{command}' exited with {process.ExitCode}");
    }

    static void Report(string what, long bytes, TimeSpan time) =>
        Console.WriteLine($"{what,-56} {bytes / 1048576.0 / time.TotalSeconds,8:F1} MB/s  ({time.TotalSeconds:F2} s)");
}
