using System.Text;
using Engine;
using Engine.Files;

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

    /// <summary>Copies a file over the target; a failed copy leaves the target as it was and nothing beside it.</summary>
    public static bool Copy(string inPath, string outPath)
    {
        // copying a file onto itself would fail and then delete the only copy
        if (SamePath(inPath, outPath)) return File.Exists(inPath);

        var triedCreatingDir = false;
        while (true)
        {
            try
            {
                // made inside the guard, so a target path that cannot have a folder is a failure like the others
                if (triedCreatingDir) CreateParentDir(outPath);
                CopyReplacing(inPath, outPath);
                return true;
            }
            catch (DirectoryNotFoundException) when (!triedCreatingDir && File.Exists(inPath))
            {
                triedCreatingDir = true;
            }
            catch (Exception e) when (IsFileFailure(e))
            {
                Debug.LogError(e.ToString());
                return false;
            }
        }
    }

    // the copy is made beside the target and renamed over it, so the target is never half a file
    static void CopyReplacing(string inPath, string outPath)
    {
        var temp = TemporaryFiles.Beside(outPath);
        try
        {
            File.Copy(inPath, temp, false);
            AtomicRename.ReplaceFile(temp, outPath);
        }
        finally
        {
            if (File.Exists(temp)) TemporaryFiles.TryDelete(temp);
        }
    }

    /// <summary>
    /// Moves a file or directory over the destination in one rename, so the destination is always the old or the new
    /// content; a failed move leaves both where they were.
    /// </summary>
    public static bool Move(string srcPath, string destPath)
    {
        var triedCreatingDir = false;
        while (true)
        {
            // the same file under two spellings counts as equal too, or replacing the destination would delete the source
            if (srcPath == destPath || SamePath(srcPath, destPath)) return true;
            // without a source the destination must stay
            if (!Exists(srcPath)) return false;
            try
            {
                if (triedCreatingDir) CreateParentDir(destPath);
                AtomicRename.Replace(srcPath, destPath);
                return true;
            }
            catch (DirectoryNotFoundException) when (!triedCreatingDir)
            {
                triedCreatingDir = true;
            }
            catch (IOException e) when (e.HResult == AtomicRename.EXDEV && File.Exists(srcPath))
            {
                // another file system: copied whole beside the destination first, then renamed over it
                if (!Copy(srcPath, destPath)) return false;
                DeleteQuietly(srcPath);
                return true;
            }
            catch (Exception e) when (IsFileFailure(e))
            {
                Debug.LogError(e.ToString());
                return false;
            }
        }
    }

    /// <summary>Copies a directory tree, never into the source itself or below it.</summary>
    public static void CopyDirectory(string srcDir, string tgtDir)
    {
        if (!Directory.Exists(srcDir) || IsSameOrInside(tgtDir, srcDir)) return;
        Directory.CreateDirectory(tgtDir);
        foreach (var file in Directory.GetFiles(srcDir))
            CopyReplacing(file, Path.Combine(tgtDir, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(srcDir))
            CopyDirectory(dir, tgtDir + "/" + Path.GetFileName(dir));
    }

    /// <summary>Writes the text as UTF-8; a failed write leaves the previous file whole.</summary>
    public static bool stringToFile(string filePath, string str) => WriteReplacing(filePath, str, null);

    /// <summary>Writes the bytes; a failed write leaves the previous file whole. A missing folder fails the write.</summary>
    public static bool bytesToFile(string filePath, byte[] bytes) => WriteReplacing(filePath, null, bytes);

    public static string? fileToString(string filePath) => File.Exists(filePath) ? File.ReadAllText(filePath) : null;

    public static byte[]? fileToBytes(string filePath) => File.Exists(filePath) ? File.ReadAllBytes(filePath) : null;

    public static string[]? GetFiles(string dir, string pattern, SearchOption option)
    {
        try
        {
            return Directory.GetFiles(dir, pattern, option);
        }
        catch (Exception e) when (IsFileFailure(e))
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
        catch (Exception e) when (IsFileFailure(e))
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

    static bool WriteReplacing(string filePath, string? text, byte[]? bytes)
    {
        try
        {
            if (text != null) AtomicFile.WriteAllText(filePath, text, createFolder: true);
            else AtomicFile.WriteAllBytes(filePath, bytes!, createFolder: false);
            return true;
        }
        catch (Exception e) when (IsFileFailure(e))
        {
            Debug.LogError(e.ToString());
            return false;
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

    /// <summary>Whether two spellings name the same path.</summary>
    internal static bool SamePath(string a, string b)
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

    // a malformed path (empty, a null character) is a failure of the helper like any other: logged, false
    static bool IsFileFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException
            or ArgumentException;
}
