using Engine.Files;
using ICSharpCode.SharpZipLib.Checksum;
using ICSharpCode.SharpZipLib.Zip;
using ZipArchive = ICSharpCode.SharpZipLib.Zip.ZipFile;

/// <summary>
/// Writes ZIP archives of a file or a directory tree and extracts archives, from a file or from bytes, with an
/// optional password. Every failure is raised to the caller; an extraction that fails has put nothing in place.
/// </summary>
public static class ZipHelper
{
    /// <summary>An archive of one file under the entry name <paramref name="filePathInZip"/>, at level 0 to 9.</summary>
    public static void ZipFile(string fileToZip, string filePathInZip, string zipedFile, int compressionLevel)
    {
        RequireFile(fileToZip);
        WriteArchive(zipedFile, zip =>
        {
            using var input = File.OpenRead(fileToZip);
            zip.PutNextEntry(new ZipEntry(filePathInZip));
            zip.SetLevel(compressionLevel);
            var buffer = new byte[4096];
            int read;
            while ((read = input.Read(buffer, 0, buffer.Length)) > 0) zip.Write(buffer, 0, read);
        });
    }

    // the archive replaces the file at its path only once it is whole
    static void WriteArchive(string zipedFile, Action<ZipOutputStream> write) =>
        AtomicFile.Write(zipedFile, file =>
        {
            using var zip = new ZipOutputStream(file) { IsStreamOwner = false };
            write(zip);
            zip.Finish();
        }, createFolder: false);

    /// <summary>An archive of one file under its own name, at level 5.</summary>
    public static void ZipFile(string fileToZip, string zipedFile)
    {
        RequireFile(fileToZip);
        var bytes = File.ReadAllBytes(fileToZip);
        WriteArchive(zipedFile, zip =>
        {
            zip.PutNextEntry(new ZipEntry(fileToZip[(fileToZip.LastIndexOf('/') + 1)..]));
            zip.SetLevel(5);
            zip.Write(bytes, 0, bytes.Length);
        });
    }

    /// <summary>An archive of every file below the directory; directories get no entries of their own.</summary>
    public static void ZipFileDirectory(string strDirectory, string zipedFile)
    {
        WriteArchive(zipedFile, zip => ZipSetp(strDirectory, zip, ""));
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

    /// <summary>
    /// Extracts the archive file; <paramref name="progressCallback"/>(entry number, entries) follows each entry not
    /// passed over. Every entry is unpacked and checked in a temporary folder first, so a damaged, hostile or
    /// oversized archive fails with nothing of it in place; then each file is renamed over its target.
    /// </summary>
    public static void UnZip(string zipedFile, string strDirectory, string? password, bool overWrite, Action<int, int>? progressCallback)
    {
        strDirectory = TargetDirectory(strDirectory);
        int total;
        using (var counting = Open(new FileStream(zipedFile, FileMode.Open, FileAccess.Read, FileShare.Read), password))
        {
            total = (int)counting.Count;
            // every name and the stated size are checked before the first entry is written
            CheckArchive(counting, strDirectory);
        }
        using var archive = Open(new FileStream(zipedFile, FileMode.Open, FileAccess.Read, FileShare.Read), password);
        Extract(archive, strDirectory, overWrite, total, progressCallback);
    }

    /// <summary>Extracts an archive held in memory, checked in a temporary folder first like <see cref="UnZip"/>.</summary>
    public static void UnZipBytes(byte[] zipedContent, string strDirectory, string? password, bool overWrite)
    {
        strDirectory = TargetDirectory(strDirectory);
        using var archive = Open(new MemoryStream(zipedContent, false), password);
        CheckArchive(archive, strDirectory);
        Extract(archive, strDirectory, overWrite, (int)archive.Count, null);
    }

    static void CheckArchive(ZipArchive archive, string strDirectory)
    {
        ZipEntryPath.CheckAll(strDirectory, archive.Cast<ZipEntry>().Select(e => e.Name));
        ZipEntryReader.CheckStatedSize(archive.Cast<ZipEntry>(), CompressManager.maxOutputSize);
    }

    static void Extract(ZipArchive archive, string strDirectory, bool overWrite, int total, Action<int, int>? progressCallback)
    {
        // inside the target folder, so the renames below stay on one file system
        Directory.CreateDirectory(strDirectory);
        var temp = TemporaryFiles.Beside(Path.Combine(strDirectory, ".unzip"));
        Directory.CreateDirectory(temp);
        try
        {
            var folders = new List<string>();
            var files = new List<(string Unpacked, string Target)>();
            int number = 0;
            long written = 0;
            var buffer = new byte[2048];
            foreach (ZipEntry entry in archive)
            {
                number++;
                var name = entry.Name;
                var slash = name.LastIndexOf('/');
                var directoryPart = slash < 0 ? "" : name[..slash];
                var filePart = name[(slash + 1)..];
                var target = ZipEntryPath.Resolve(strDirectory, name);
                folders.Add(ZipEntryPath.Resolve(strDirectory, directoryPart));
                if (filePart.Length > 0)
                {
                    if (File.Exists(target) && !overWrite) continue;
                    var unpacked = Path.Combine(temp, files.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
                    using (var output = new FileStream(unpacked, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                    {
                        var limited = new LimitedOutputStream(output, CompressManager.maxOutputSize - written, "the archive");
                        ZipEntryReader.CopyTo(archive, entry, limited, buffer);
                        written += limited.Written;
                    }
                    files.Add((unpacked, target));
                }
                progressCallback?.Invoke(number, total);
            }
            foreach (var folder in folders) Directory.CreateDirectory(folder);
            // a rename over a file, never over a folder: a folder in the way fails as it always did
            foreach (var (unpacked, target) in files) File.Move(unpacked, target, overwrite: true);
        }
        finally
        {
            TemporaryFiles.TryDelete(temp);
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
