using System.Text;
using Engine.Threading;

namespace Engine;

/// <summary>
/// The engine's URL request for local files: a plain path or a "file://" address. The shipped files that a phone
/// reads from inside its package are a plain folder here (the streaming-assets path). The file is read on a worker;
/// the request is done once the bytes or the error are in.
/// </summary>
public sealed class WWW : CustomYieldInstruction
{
    const string FileScheme = "file://";

    volatile bool done;
    byte[]? data;
    string? failure;
    string? decoded;

    public WWW(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        this.url = url;
        string path;
        try
        {
            path = LocalPath(url);
        }
        catch (ArgumentException e)
        {
            failure = e.Message;
            done = true;
            return;
        }
        Dispatcher.RunAsync(() => Read(path), "WWW " + url);
    }

    public string url { get; }

    public bool isDone => done;

    public float progress => done ? 1f : 0f;

    /// <summary>Null while loading and after a failure.</summary>
    public string? error => done ? failure : null;

    /// <summary>The content; null while loading or after a failure.</summary>
    public byte[]? bytes => done ? data : null;

    /// <summary>The content as UTF-8 text without a byte-order mark; null while loading or after a failure.</summary>
    public string? text
    {
        get
        {
            if (!done || data == null) return null;
            return decoded ??= DecodeUtf8(data);
        }
    }

    /// <summary>The content decoded as a PNG or JPG picture; null while loading, after a failure or for other bytes.</summary>
    public Texture2D? texture
    {
        get
        {
            if (!done || data == null) return null;
            var decodedTexture = Texture2D.Decode(data, out var problem);
            if (decodedTexture == null) Debug.LogError($"WWW.texture {url}: {problem}.");
            return decodedTexture;
        }
    }

    /// <summary>The content decoded as an audio clip (MPEG audio among others); null when it is none.</summary>
    public AudioClip? GetAudioClip(bool threeD, bool stream)
    {
        if (!done || data == null) return null;
        var clip = AudioClip.Decode(data, out var problem);
        if (clip == null) Debug.LogError($"WWW.GetAudioClip {url}: {problem}.");
        return clip;
    }

    public override bool keepWaiting => !done;

    void Read(string path)
    {
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failure = e is FileNotFoundException or DirectoryNotFoundException ? "404 Not Found: " + url : e.Message;
        }
        done = true;
    }

    static string LocalPath(string url)
    {
        if (url.StartsWith(FileScheme, StringComparison.OrdinalIgnoreCase)) return Uri.UnescapeDataString(url[FileScheme.Length..]);
        if (url.Contains("://", StringComparison.Ordinal)) throw new ArgumentException($"'{url}': only local files are read here.");
        return url;
    }

    static string DecodeUtf8(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[Encoding.UTF8.Preamble.Length..];
        return Encoding.UTF8.GetString(span);
    }
}
