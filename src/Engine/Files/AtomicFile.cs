using System.Collections.Concurrent;
using System.Text;

namespace Engine.Files;

/// <summary>
/// Writes a state file so that a failed write never loses the last good copy: the content goes to a temporary file
/// in the same folder, is flushed to disk, and only then is renamed over the old file. Every writer of state uses it.
/// </summary>
public static class AtomicFile
{
    static readonly UTF8Encoding Utf8 = new(false);

    // writers of one file take turns, since they share its one temporary name
    static readonly ConcurrentDictionary<string, object> turns = new();

    /// <summary>The temporary file that a write of <paramref name="path"/> goes through.</summary>
    public static string TemporaryPathOf(string path) => path + TemporaryFiles.Suffix;

    public static void WriteAllText(string path, string text, bool createFolder = true) =>
        Write(path, stream => stream.Write(Utf8.GetBytes(text)), createFolder);

    public static void WriteAllBytes(string path, byte[] bytes, bool createFolder = true) =>
        Write(path, stream => stream.Write(bytes), createFolder);

    /// <summary>Writes the file through <paramref name="write"/>; when anything fails, the old file stays as it was.</summary>
    /// <param name="path">the file to replace</param>
    /// <param name="write">writes the whole new content to the stream it is given</param>
    /// <param name="createFolder">whether a missing folder is made; without it a missing folder fails the write</param>
    /// <exception cref="IOException">the file could not be written or renamed (also what <paramref name="write"/> raises)</exception>
    public static void Write(string path, Action<Stream> write, bool createFolder = true)
    {
        var full = Path.GetFullPath(path);
        if (createFolder) Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var temp = TemporaryPathOf(full);
        lock (turns.GetOrAdd(full, _ => new object()))
        {
            var renamed = false;
            try
            {
                // a copy stranded by a crash is simply written over
                using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    write(stream);
                    stream.Flush(flushToDisk: true);
                }
                File.Move(temp, full, overwrite: true);
                renamed = true;
            }
            finally
            {
                // a half-written copy must not linger beside the good one; the failure goes on to the caller
                if (!renamed && File.Exists(temp)) TemporaryFiles.TryDelete(temp);
            }
        }
    }
}
