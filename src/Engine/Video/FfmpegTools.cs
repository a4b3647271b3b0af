/*
 * Runs ffprobe and ffmpeg as child processes and reads them through redirected pipes. Probe waits
 * for its process and turns one line of text into a VideoInfo, while StartDecoder returns a
 * running process that its caller must read and dispose. VideoDecoder.Open probes first, because
 * the raw stream carries no frame sizes and its reader cuts it by the probed width and height.
 */
using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;

namespace Engine.Video;

/// <summary>The system's ffprobe and ffmpeg programs: what a file holds, and a process that writes its frames raw.</summary>
static class FfmpegTools
{
    /// <summary>Reads the first video stream's size and rate; null with the reason when the file is no video.</summary>
    public static VideoInfo? Probe(string path, out string? error)
    {
        error = null;
        var start = new ProcessStartInfo("ffprobe")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-v", "error", "-select_streams", "v:0", "-show_entries", "stream=width,height,avg_frame_rate,r_frame_rate", "-of", "csv=p=0", path })
            start.ArgumentList.Add(a);
        try
        {
            using var probe = Process.Start(start)!;
            // Drained in the background while standard output is read here; otherwise a full error
            // pipe could block ffprobe, and this read with it.
            var errText = probe.StandardError.ReadToEndAsync();
            var output = probe.StandardOutput.ReadToEnd().Trim();
            if (!probe.WaitForExit(10_000))
            {
                probe.Kill();
                error = "ffprobe did not answer within 10 s";
                return null;
            }
            var parts = output.Split('\n')[0].Split(',');
            if (probe.ExitCode != 0 || parts.Length < 4 ||
                !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h) || w <= 0 || h <= 0)
            {
                var why = errText.Result.Trim();
                error = why.Length > 0 ? why : "it holds no video stream";
                return null;
            }
            // The average rate comes first; an unusable one such as 0/0 falls back to
            // r_frame_rate, then to 30, so the rate is positive.
            var fps = Rate(parts[2]) ?? Rate(parts[3]) ?? 30;
            return new VideoInfo(w, h, fps);
        }
        catch (Win32Exception e)
        {
            error = "ffprobe could not be started (is ffmpeg installed?): " + e.Message;
            return null;
        }
    }

    /// <summary>ffmpeg writing the file's frames as RGBA rows, top row first, to its standard output.</summary>
    public static Process StartDecoder(string path)
    {
        // If ffmpeg cannot be started, the Win32Exception goes to the caller, whereas Probe turns
        // it into an error text.
        var start = new ProcessStartInfo("ffmpeg")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-v", "error", "-nostdin", "-i", path, "-map", "0:v:0", "-f", "rawvideo", "-pix_fmt", "rgba", "-" })
            start.ArgumentList.Add(a);
        return Process.Start(start)!;
    }

    static double? Rate(string text)
    {
        // Rates arrive as fractions: 30000/1001 gives about 29.97, and text without exactly one
        // slash gives null.
        var nd = text.Split('/');
        if (nd.Length != 2 || !double.TryParse(nd[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var n) ||
            !double.TryParse(nd[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || n <= 0 || d <= 0)
            return null;
        return n / d;
    }
}
