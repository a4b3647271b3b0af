using System.Text;
using Engine;

public static partial class CommonUtil
{
    /// <summary>Deletes a directory with its whole content, or a file; nothing when neither exists.</summary>
    public static void Delete(string path)
    {
        if (Directory.Exists(path)) Directory.Delete(path, true);
        else if (File.Exists(path)) File.Delete(path);
    }

    public static bool Exists(string path) => File.Exists(path) || Directory.Exists(path);

    public static void CreateDir(string dir) => Directory.CreateDirectory(dir);

    /// <summary>Copies a file over the target; a failed copy leaves no partial target behind.</summary>
    public static bool Copy(string inPath, string outPath)
    {
        // copying a file onto itself would fail and then delete the only copy
        if (SamePath(inPath, outPath)) return File.Exists(inPath);

        var triedCreatingDir = false;
        while (true)
        {
            try
            {
                File.Copy(inPath, outPath, true);
                return true;
            }
            catch (DirectoryNotFoundException) when (!triedCreatingDir && File.Exists(inPath))
            {
                triedCreatingDir = true;
                CreateParentDir(outPath);
            }
            catch (Exception e) when (IsFileFailure(e))
            {
                Debug.LogError(e.ToString());
                DeleteQuietly(outPath);
                return false;
            }
        }
    }

    /// <summary>Moves a file or directory over the destination; a failed move puts the source back.</summary>
    public static bool Move(string srcPath, string destPath)
    {
        var triedCreatingDir = false;
        while (true)
        {
            // the same file under two spellings counts as equal too, or deleting the destination would delete the source
            if (srcPath == destPath || SamePath(srcPath, destPath)) return true;
            // without a source the destination must stay: deleting it first would lose it for nothing
            if (!Exists(srcPath)) return false;
            try
            {
                Delete(destPath);
                if (Directory.Exists(srcPath)) Directory.Move(srcPath, destPath);
                else File.Move(srcPath, destPath);
                return true;
            }
            catch (DirectoryNotFoundException) when (!triedCreatingDir)
            {
                triedCreatingDir = true;
                CreateParentDir(destPath);
            }
            catch (Exception e) when (IsFileFailure(e))
            {
                Debug.LogError(e.ToString());
                MoveBack(srcPath, destPath);
                return false;
            }
        }
    }

    static void MoveBack(string srcPath, string destPath)
    {
        try
        {
            if (!Directory.Exists(srcPath) && Directory.Exists(destPath)) Directory.Move(destPath, srcPath);
            else if (!File.Exists(srcPath) && File.Exists(destPath)) File.Move(destPath, srcPath);
        }
        catch (Exception e) when (IsFileFailure(e))
        {
            Debug.LogError(e.ToString());
        }
    }

    /// <summary>Copies a directory tree, never into the source itself or below it.</summary>
    public static void CopyDirectory(string srcDir, string tgtDir)
    {
        if (!Directory.Exists(srcDir) || IsSameOrInside(tgtDir, srcDir)) return;
        Directory.CreateDirectory(tgtDir);
        foreach (var file in Directory.GetFiles(srcDir))
            File.Copy(file, Path.Combine(tgtDir, Path.GetFileName(file)), true);
        foreach (var dir in Directory.GetDirectories(srcDir))
            CopyDirectory(dir, tgtDir + "/" + Path.GetFileName(dir));
    }

    /// <summary>Writes the text as UTF-8; a failed write leaves the previous file whole.</summary>
    public static bool stringToFile(string filePath, string str) =>
        WriteReplacing(filePath, tmp => File.WriteAllText(tmp, str, Utf8), createMissingDir: true);

    /// <summary>Writes the bytes; a failed write leaves the previous file whole.</summary>
    public static bool bytesToFile(string filePath, byte[] bytes) =>
        WriteReplacing(filePath, tmp => File.WriteAllBytes(tmp, bytes), createMissingDir: false);

    public static string? fileToString(string filePath) => File.Exists(filePath) ? File.ReadAllText(filePath) : null;

    public static byte[]? fileToBytes(string filePath) => File.Exists(filePath) ? File.ReadAllBytes(filePath) : null;

    public static string[]? GetFiles(string dir, string pattern, SearchOption option)
    {
        try
        {
            return Directory.GetFiles(dir, pattern, option);
        }
        catch (Exception e) when (IsFileFailure(e) || e is ArgumentException)
        {
            Debug.LogError(e.ToString());
            return null;
        }
    }

    public static long GetFileSize(string filePath)
    {
        try
        {
            return new FileInfo(filePath).Length;
        }
        catch (Exception e) when (IsFileFailure(e) || e is ArgumentException)
        {
            Debug.LogError(e.ToString());
            return 0;
        }
    }

    /// <summary>Reads the stream to its end as text; the caller keeps the stream.</summary>
    public static string StreamToString(Stream stream)
    {
        using var reader = new StreamReader(stream, Utf8, true, 4096, leaveOpen: true);
        return reader.ReadToEnd();
    }

    public static string addSuffixToFileName(string path, string suffix)
    {
        var name = Path.GetFileNameWithoutExtension(path) + suffix + Path.GetExtension(path);
        var dir = Path.GetDirectoryName(path);
        if (string.IsNullOrEmpty(dir)) return name;
        return dir.EndsWith('/') ? dir + name : dir + "/" + name;
    }

    static readonly UTF8Encoding Utf8 = new(false);

    // the new content goes to a temporary file beside the target and is renamed over it, so the last good copy
    // survives any failure before the rename
    static bool WriteReplacing(string filePath, Action<string> write, bool createMissingDir)
    {
        // one fixed name, so a copy stranded by a crash is simply overwritten by the next write
        var tmp = filePath + ".tmp";
        var triedCreatingDir = false;
        while (true)
        {
            try
            {
                write(tmp);
                File.Move(tmp, filePath, true);
                return true;
            }
            catch (DirectoryNotFoundException) when (createMissingDir && !triedCreatingDir)
            {
                triedCreatingDir = true;
                CreateParentDir(filePath);
            }
            catch (Exception e) when (IsFileFailure(e))
            {
                Debug.LogError(e.ToString());
                DeleteQuietly(tmp);
                return false;
            }
        }
    }

    static void CreateParentDir(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
    }

    static void DeleteQuietly(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (IsFileFailure(e))
        {
            Debug.LogError(e.ToString());
        }
    }

    static bool SamePath(string a, string b)
    {
        try
        {
            return Path.GetFullPath(a) == Path.GetFullPath(b);
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    // whole path segments: "/x/bundle_bak" is not inside "/x/bundle"
    static bool IsSameOrInside(string path, string dir)
    {
        var p = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        var d = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dir));
        if (p.Equals(d, StringComparison.OrdinalIgnoreCase)) return true;
        var prefix = d.EndsWith(Path.DirectorySeparatorChar) ? d : d + Path.DirectorySeparatorChar;
        return p.StartsWith(prefix, StringComparison.OrdinalIgnoreCase);
    }

    static bool IsFileFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException;
}
