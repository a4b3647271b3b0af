using System.Text;

namespace Engine.Preferences;

/// <summary>
/// Writes a state file so that a failed write never loses the last good copy: the text goes to a temporary file in
/// the same folder, is flushed to disk, and is then renamed over the old file.
/// </summary>
internal static class AtomicFile
{
    public static void WriteAllText(string path, string text)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(folder);
        var temp = Path.Combine(folder, $".{Path.GetFileName(full)}.{Guid.NewGuid():N}.tmp");
        var renamed = false;
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                var bytes = new UTF8Encoding(false).GetBytes(text);
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
            renamed = true;
        }
        finally
        {
            // a half-written copy must not linger beside the good one; a failure goes on to the caller
            if (!renamed) TryDelete(temp);
        }
    }

    static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
            // nothing more to do; the stray temporary file carries a unique name and harms nothing
        }
        catch (UnauthorizedAccessException)
        {
            // likewise
        }
    }
}
