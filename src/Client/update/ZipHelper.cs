using ICSharpCode.SharpZipLib.Checksum;
using ICSharpCode.SharpZipLib.Zip;
using ZipArchive = ICSharpCode.SharpZipLib.Zip.ZipFile;

/// <summary>
/// Writes ZIP archives of a file or a directory tree and extracts archives, from a file or from bytes, with an
/// optional password. Every failure is raised to the caller; files already written stay.
/// </summary>
public static class ZipHelper
{
    /// <summary>An archive of one file under the entry name <paramref name="filePathInZip"/>, at level 0 to 9.</summary>
    public static void ZipFile(string fileToZip, string filePathInZip, string zipedFile, int compressionLevel)
    {
        RequireFile(fileToZip);
        using var archiveFile = File.Create(zipedFile);
        using var zip = new ZipOutputStream(archiveFile);
        using var input = File.OpenRead(fileToZip);
        zip.PutNextEntry(new ZipEntry(filePathInZip));
        zip.SetLevel(compressionLevel);
        var buffer = new byte[4096];
        int read;
        while ((read = input.Read(buffer, 0, buffer.Length)) > 0) zip.Write(buffer, 0, read);
        zip.Finish();
    }

    /// <summary>An archive of one file under its own name, at level 5.</summary>
    public static void ZipFile(string fileToZip, string zipedFile)
    {
        RequireFile(fileToZip);
        var bytes = File.ReadAllBytes(fileToZip);
        using var archiveFile = File.Create(zipedFile);
        using var zip = new ZipOutputStream(archiveFile);
        zip.PutNextEntry(new ZipEntry(fileToZip[(fileToZip.LastIndexOf('/') + 1)..]));
        zip.SetLevel(5);
        zip.Write(bytes, 0, bytes.Length);
        zip.Finish();
    }

    /// <summary>An archive of every file below the directory; directories get no entries of their own.</summary>
    public static void ZipFileDirectory(string strDirectory, string zipedFile)
    {
        using var archiveFile = File.Create(zipedFile);
        using var zip = new ZipOutputStream(archiveFile);
        ZipSetp(strDirectory, zip, "");
    }

    static void ZipSetp(string strDirectory, ZipOutputStream stream, string parentPath)
    {
        if (!strDirectory.EndsWith(Path.DirectorySeparatorChar)) strDirectory += Path.DirectorySeparatorChar;
        foreach (var path in Directory.EnumerateFileSystemEntries(strDirectory))
        {
            if (Directory.Exists(path))
            {
                ZipSetp(path, stream, parentPath + path[(path.LastIndexOf('/') + 1)..] + "/");
                continue;
            }
            var bytes = File.ReadAllBytes(path);
            var crc = new Crc32();
            crc.Update(bytes);
            stream.PutNextEntry(new ZipEntry(parentPath + Path.GetFileName(path))
            {
                DateTime = DateTime.Now,
                Size = bytes.Length,
                Crc = crc.Value,
            });
            stream.Write(bytes, 0, bytes.Length);
        }
    }

    /// <summary>Extracts the archive file; <paramref name="progressCallback"/>(entry number, entries) follows each entry not passed over.</summary>
    public static void UnZip(string zipedFile, string strDirectory, string? password, bool overWrite, Action<int, int>? progressCallback)
    {
        strDirectory = TargetDirectory(strDirectory);
        int total;
        using (var counting = Open(new FileStream(zipedFile, FileMode.Open, FileAccess.Read, FileShare.Read), password))
        {
            total = (int)counting.Count;
            // every name is checked before the first entry is written
            ZipEntryPath.CheckAll(strDirectory, counting.Cast<ZipEntry>().Select(e => e.Name));
        }
        using var archive = Open(new FileStream(zipedFile, FileMode.Open, FileAccess.Read, FileShare.Read), password);
        Extract(archive, strDirectory, overWrite, total, progressCallback);
    }

    /// <summary>Extracts an archive held in memory.</summary>
    public static void UnZipBytes(byte[] zipedContent, string strDirectory, string? password, bool overWrite)
    {
        strDirectory = TargetDirectory(strDirectory);
        using var archive = Open(new MemoryStream(zipedContent, false), password);
        ZipEntryPath.CheckAll(strDirectory, archive.Cast<ZipEntry>().Select(e => e.Name));
        Extract(archive, strDirectory, overWrite, (int)archive.Count, null);
    }

    static void Extract(ZipArchive archive, string strDirectory, bool overWrite, int total, Action<int, int>? progressCallback)
    {
        int number = 0;
        var buffer = new byte[2048];
        foreach (ZipEntry entry in archive)
        {
            number++;
            var name = entry.Name;
            var slash = name.LastIndexOf('/');
            var directoryPart = slash < 0 ? "" : name[..slash];
            var filePart = name[(slash + 1)..];
            var target = ZipEntryPath.Resolve(strDirectory, name);
            Directory.CreateDirectory(ZipEntryPath.Resolve(strDirectory, directoryPart));
            if (filePart.Length > 0)
            {
                if (File.Exists(target) && !overWrite) continue;
                using var output = new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.None);
                ZipEntryReader.CopyTo(archive, entry, output, buffer);
            }
            progressCallback?.Invoke(number, total);
        }
    }

    static ZipArchive Open(Stream stream, string? password)
    {
        var archive = new ZipArchive(stream, leaveOpen: false);
        if (!string.IsNullOrEmpty(password)) archive.Password = password;
        return archive;
    }

    static string TargetDirectory(string strDirectory)
    {
        if (string.IsNullOrEmpty(strDirectory)) strDirectory = Directory.GetCurrentDirectory();
        return strDirectory.EndsWith('/') ? strDirectory : strDirectory + "/";
    }

    static void RequireFile(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException("file not exist: " + path, path);
    }
}
