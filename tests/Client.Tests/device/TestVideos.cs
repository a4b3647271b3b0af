using System.Diagnostics;

namespace Client.Tests.device;

/// <summary>Small videos made with ffmpeg for one test: solid colours, one after another, 16 x 16 at 10 frames a second.</summary>
static class TestVideos
{
    /// <summary>Writes a video of the colours (ffmpeg names), each shown for the given number of frames.</summary>
    public static string Colours(string folder, string name, int framesEach, params string[] colours)
    {
        var path = Path.Combine(folder, name);
        Directory.CreateDirectory(folder);
        var inputs = string.Concat(colours.Select((c, i) => $"color=c={c}:s=16x16:r=10:d={framesEach / 10.0:0.0}[v{i}];"));
        var joined = string.Concat(colours.Select((_, i) => $"[v{i}]")) + $"concat=n={colours.Length}:v=1[out]";
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-v", "error", "-y", "-filter_complex", inputs + joined, "-map", "[out]", "-c:v", "mpeg4", "-q:v", "2", "-pix_fmt", "yuv420p", path })
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var err = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(30_000) || p.ExitCode != 0) throw new InvalidOperationException("ffmpeg could not make the test video: " + err);
        return path;
    }

    /// <summary>Steps the engine until the condition holds, for at most 20 s of real time (the decoder is a real process).</summary>
    public static void StepUntil(Engine.Testing.HeadlessRun run, Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException("the condition did not hold within 20 s");
            run.Step();
            Thread.Sleep(1);
        }
    }
}
