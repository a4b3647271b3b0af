using System.Collections.Concurrent;
using System.ComponentModel;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Decodes a video file into a texture, frame by frame, with the system's ffmpeg: a worker reads the raw frames a
/// few ahead, and <see cref="Advance"/> on the main thread moves the video's clock and puts the frame that is due
/// into <see cref="texture"/>. The clock waits for a frame that is not decoded yet, so frames are never shown out
/// of order. Events are raised on the main thread, inside <see cref="Advance"/>.
/// </summary>
public sealed class VideoDecoder : IDisposable
{
    // enough to ride out a slow frame without holding many full-size frames in memory
    const int FramesAhead = 4;

    readonly BlockingCollection<byte[]> frames = new(FramesAhead);
    readonly ConcurrentBag<byte[]> spare = new();
    readonly Process? process;
    readonly Thread? reader;
    readonly int frameBytes;
    volatile bool decodingDone;
    volatile string? failure;
    bool finishedRaised;
    bool errorRaised;
    double clock;
    long shown = -1;
    bool disposed;

    VideoDecoder(string path, VideoInfo info)
    {
        this.path = path;
        this.info = info;
        frameBytes = info.Width * info.Height * 4;
        texture = new Texture2D(info.Width, info.Height) { name = Path.GetFileName(path) };
        try
        {
            process = Video.FfmpegTools.StartDecoder(path);
        }
        catch (Win32Exception e)
        {
            failure = "ffmpeg could not be started (is it installed?): " + e.Message;
            decodingDone = true;
            return;
        }
        reader = new Thread(ReadFrames) { IsBackground = true, Name = "video " + Path.GetFileName(path) };
        reader.Start();
    }

    VideoDecoder(string path, string error)
    {
        this.path = path;
        failure = error;
        decodingDone = true;
        texture = new Texture2D(2, 2) { name = Path.GetFileName(path) };
    }

    /// <summary>Starts decoding the file; a file that is no video gives a decoder that reports the error on its first step.</summary>
    public static VideoDecoder Open(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!File.Exists(path)) return new VideoDecoder(path, $"the video file '{path}' does not exist");
        var info = Video.FfmpegTools.Probe(path, out var error);
        return info is { } found ? new VideoDecoder(path, found) : new VideoDecoder(path, $"'{path}' is no video: {error}");
    }

    public string path { get; }

    public VideoInfo info { get; }

    /// <summary>The picture; a fresh frame is put in by <see cref="Advance"/> (row 0 at the bottom, as every texture).</summary>
    public Texture2D texture { get; }

    /// <summary>Frames shown so far.</summary>
    public long frameCount => shown + 1;

    public double time => clock;

    public bool isFinished => finishedRaised;

    /// <summary>A new frame is in the texture.</summary>
    public event Action? frameReady;

    /// <summary>The last frame was shown and the file has no more.</summary>
    public event Action? finished;

    /// <summary>The file could not be decoded; raised once, and the decoder stops.</summary>
    public event Action<string>? errorReceived;

    /// <summary>Moves the video's clock on and shows the frame that is due; true when a new frame was put in.</summary>
    public bool Advance(float seconds)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (failure is { } error)
        {
            if (!errorRaised)
            {
                errorRaised = true;
                errorReceived?.Invoke(error);
            }
            return false;
        }
        if (finishedRaised) return false;
        var target = clock + Math.Max(seconds, 0);
        byte[]? latest = null;
        // every frame due by the target time is taken; only the last of them is shown
        while (info.FramesPerSecond > 0 && (shown + 1) / info.FramesPerSecond <= target + 1e-9)
        {
            if (!frames.TryTake(out var frame))
            {
                if (decodingDone && frames.Count == 0) break;
                // the decoder is behind: the clock holds at the frame it waits for
                target = (shown + 1) / info.FramesPerSecond;
                break;
            }
            if (latest != null) spare.Add(latest);
            latest = frame;
            shown++;
        }
        clock = target;
        if (latest != null)
        {
            Upload(latest);
            spare.Add(latest);
            frameReady?.Invoke();
            return true;
        }
        if (decodingDone && frames.Count == 0)
        {
            if (failure is { } late)
            {
                errorRaised = true;
                errorReceived?.Invoke(late);
                return false;
            }
            finishedRaised = true;
            finished?.Invoke();
        }
        return false;
    }

    void Upload(byte[] frame)
    {
        var pixels = texture.PixelData;
        var source = MemoryMarshal.Cast<byte, Color32>(frame.AsSpan());
        // ffmpeg writes the top row first; a texture keeps row 0 at the bottom
        for (int y = 0; y < info.Height; y++)
            source.Slice((info.Height - 1 - y) * info.Width, info.Width).CopyTo(pixels.AsSpan(y * info.Width, info.Width));
        texture.Apply();
    }

    void ReadFrames()
    {
        var output = process!.StandardOutput.BaseStream;
        var errors = process.StandardError.ReadToEndAsync();
        try
        {
            while (true)
            {
                if (!spare.TryTake(out var buffer)) buffer = new byte[frameBytes];
                var filled = 0;
                while (filled < frameBytes)
                {
                    var n = output.Read(buffer, filled, frameBytes - filled);
                    if (n == 0) break;
                    filled += n;
                }
                if (filled < frameBytes) break;
                frames.Add(buffer);
            }
            process.WaitForExit();
            if (process.ExitCode != 0 && !disposed)
            {
                var text = errors.Result.Trim();
                failure = $"ffmpeg could not decode '{path}': {(text.Length > 0 ? text : "exit code " + process.ExitCode)}";
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
            // the decoder was disposed while reading: nobody waits for these frames
        }
        finally
        {
            decodingDone = true;
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        try
        {
            if (process is { HasExited: false }) process.Kill();
        }
        catch (InvalidOperationException)
        {
            // it ended on its own meanwhile
        }
        // frees a reader blocked on a full queue
        frames.CompleteAdding();
        reader?.Join(5000);
        process?.Dispose();
        frames.Dispose();
    }
}
