using System.Runtime.InteropServices;

namespace Engine.Files;

/// <summary>
/// Puts a finished file or folder in place of its target in one step: at every moment the target is either the old
/// content or the new one, never missing and never partial (a folder is exchanged for the old one, which Linux file
/// systems offer; see the fallback below). Source and target must be on the same file system.
/// </summary>
public static partial class AtomicRename
{
    const int AT_FDCWD = -100;
    const uint RENAME_EXCHANGE = 2;
    public const int EXDEV = 18;

    /// <summary>Renames <paramref name="source"/> over <paramref name="target"/>; an old folder there is swapped out and deleted.</summary>
    /// <exception cref="DirectoryNotFoundException">the target's folder is missing</exception>
    /// <exception cref="IOException">the rename failed (the error number is its HResult); both paths are as they were</exception>
    public static void Replace(string source, string target)
    {
        var from = Path.TrimEndingDirectorySeparator(Path.GetFullPath(source));
        var to = Path.TrimEndingDirectorySeparator(Path.GetFullPath(target));
        if (!File.Exists(from) && !Directory.Exists(from))
            throw new FileNotFoundException("nothing to move at " + from, from);
        bool targetIsFolder = Directory.Exists(to) && new FileInfo(to).LinkTarget == null;
        bool sourceIsFolder = Directory.Exists(from);
        // rename(2) replaces a file (or an empty folder by a folder) atomically; anything else needs the exchange
        if (!targetIsFolder && (!sourceIsFolder || !File.Exists(to)))
        {
            Check(rename(from, to), from, to);
            return;
        }
        if (renameat2(AT_FDCWD, from, AT_FDCWD, to, RENAME_EXCHANGE) == 0)
        {
            // the old content now sits at the source's name, which is deleted like any other leftover
            TemporaryFiles.TryDelete(from);
            return;
        }
        int error = Marshal.GetLastPInvokeError();
        if (error == EXDEV) Check(-1, from, to, error);
        // a file system without the exchange: the old folder steps aside under a temporary name and the new one takes
        // its place, so here alone there is a moment in which the target is missing
        var aside = TemporaryFiles.Beside(to);
        Check(rename(to, aside), to, aside);
        if (rename(from, to) != 0)
        {
            int failed = Marshal.GetLastPInvokeError();
            rename(aside, to);
            Check(-1, from, to, failed);
        }
        TemporaryFiles.TryDelete(aside);
    }

    /// <summary>Renames the file <paramref name="source"/> over the file <paramref name="target"/>; a folder in the way fails, untouched.</summary>
    /// <exception cref="IOException">the rename failed (the error number is its HResult); both paths are as they were</exception>
    public static void ReplaceFile(string source, string target) => Check(rename(source, target), source, target);

    static void Check(int result, string from, string to, int? error = null)
    {
        if (result == 0) return;
        int code = error ?? Marshal.GetLastPInvokeError();
        var message = $"could not rename {from} to {to}: {Marshal.GetPInvokeErrorMessage(code)} (errno {code})";
        throw code switch
        {
            // the source was there a moment ago, so what is missing is the target's folder
            2 => new DirectoryNotFoundException(message),
            13 or 1 => new UnauthorizedAccessException(message),
            _ => new IOException(message, code),
        };
    }

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int rename(string oldpath, string newpath);

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int renameat2(int olddirfd, string oldpath, int newdirfd, string newpath, uint flags);
}
