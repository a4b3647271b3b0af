using System.Diagnostics;
using Engine;

// Frames per second of a 720p video decoded into a texture by the engine's video decoder (ffmpeg's raw RGBA frames
// read from its pipe, turned right way up and applied to the texture), beside ffmpeg decoding the same file to
// nothing, plainly and with the conversion to RGBA the decoder asks of it, and those RGBA frames read through a pipe
// and dropped, which is where most of the difference goes. Medians of several runs after a warm-up.
const int Runs = 5;
const int Width = 1280, Height = 720, Rate = 30, Seconds = 10;
const int Frames = Rate * Seconds;

var folder = Directory.CreateTempSubdirectory("video-bench-");
try
{
    var file = Path.Combine(folder.FullName, "720p.mp4");
    Ffmpeg("-v", "error", "-y", "-f", "lavfi", "-i", $"testsrc2=size={Width}x{Height}:rate={Rate}:duration={Seconds}",
        "-c:v", "libx264", "-preset", "medium", "-pix_fmt", "yuv420p", file);
    Console.WriteLine($"{Width} x {Height}, {Frames} frames of H.264, {new FileInfo(file).Length / 1024} KiB, {Environment.ProcessorCount} processors");

    var plain = Median(() => (Ffmpeg("-v", "error", "-nostdin", "-i", file, "-f", "null", "-"), 0));
    var rgba = Median(() => (Ffmpeg("-v", "error", "-nostdin", "-i", file, "-pix_fmt", "rgba", "-f", "null", "-"), 0));
    var piped = Median(() => (ReadThroughPipe(file), 0));
    var ours = Median(() => DecodeIntoTexture(file));

    Console.WriteLine($"ffmpeg to null:                               {Frames / plain.wall,8:F1} frames/s");
    Console.WriteLine($"ffmpeg to null as RGBA:                       {Frames / rgba.wall,8:F1} frames/s");
    Console.WriteLine($"ffmpeg RGBA through a pipe, read and dropped: {Frames / piped.wall,8:F1} frames/s");
    Console.WriteLine($"engine decoder into a texture:                {Frames / ours.wall,8:F1} frames/s  ({plain.wall / ours.wall:F2} x plain ffmpeg, " +
                      $"{rgba.wall / ours.wall:F2} x RGBA ffmpeg), {ours.main * 1000 / Frames:F2} ms a frame on the main thread");
}
finally
{
    folder.Delete(recursive: true);
}

// a warm-up run, then the median of the runs' wall times, with the main-thread time of that run
static (double wall, double main) Median(Func<(double wall, double main)> run)
{
    run();
    var runs = Enumerable.Range(0, Runs).Select(_ => run()).OrderBy(r => r.wall).ToArray();
    return runs[Runs / 2];
}

// one frame's worth of video time a step, so every frame is put into the texture; the main thread's share is the
// time of the steps that put a frame in (a step that finds the next frame not decoded yet costs next to nothing)
static (double wall, double main) DecodeIntoTexture(string file)
{
    var clock = Stopwatch.StartNew();
    using var decoder = VideoDecoder.Open(file);
    string? error = null;
    decoder.errorReceived += e => error = e;
    var step = (float)(1 / decoder.info.FramesPerSecond);
    double main = 0;
    var spin = new SpinWait();
    while (!decoder.isFinished && error == null)
    {
        var before = Stopwatch.GetTimestamp();
        if (decoder.Advance(step)) main += Stopwatch.GetElapsedTime(before).TotalSeconds;
        else spin.SpinOnce();
    }
    var wall = clock.Elapsed.TotalSeconds;
    if (error != null) throw new InvalidOperationException(error);
    if (decoder.frameCount != Frames) throw new InvalidOperationException($"{decoder.frameCount} frames put in, {Frames} expected");
    return (wall, main);
}

// what the decoder's process and pipe alone allow: the same raw frames read into one buffer and dropped
static double ReadThroughPipe(string file)
{
    var start = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    foreach (var a in new[] { "-v", "error", "-nostdin", "-i", file, "-map", "0:v:0", "-f", "rawvideo", "-pix_fmt", "rgba", "-" })
        start.ArgumentList.Add(a);
    var clock = Stopwatch.StartNew();
    using var ffmpeg = Process.Start(start)!;
    var errors = ffmpeg.StandardError.ReadToEndAsync();
    var buffer = new byte[Width * Height * 4];
    long total = 0;
    for (int n; (n = ffmpeg.StandardOutput.BaseStream.Read(buffer)) > 0;) total += n;
    ffmpeg.WaitForExit();
    if (ffmpeg.ExitCode != 0 || total != (long)Frames * buffer.Length) throw new InvalidOperationException("ffmpeg failed: " + errors.Result);
    return clock.Elapsed.TotalSeconds;
}

static double Ffmpeg(params string[] args)
{
    var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
    foreach (var a in args) start.ArgumentList.Add(a);
    var clock = Stopwatch.StartNew();
    using var ffmpeg = Process.Start(start)!;
    var errors = ffmpeg.StandardError.ReadToEnd();
    ffmpeg.WaitForExit();
    if (ffmpeg.ExitCode != 0) throw new InvalidOperationException("ffmpeg failed: " + errors);
    return clock.Elapsed.TotalSeconds;
}
