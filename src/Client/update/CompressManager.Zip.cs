using Engine;
using Engine.Files;
using ICSharpCode.SharpZipLib.Zip;
using ZipArchive = ICSharpCode.SharpZipLib.Zip.ZipFile;

public sealed partial class CompressManager
{
    /// <summary>
    /// Extracts every entry into a temporary folder beside <paramref name="outFile"/>, checks each entry's size and
    /// CRC-32, and only then puts that folder in place of the old one. An archive that cannot be opened raises; an
    /// entry name that is absolute or leads outside the folder, an archive that states or unpacks to more than
    /// <see cref="maxOutputSize"/>, or a damaged entry fails the call with the old folder as it was.
    /// </summary>
    static bool DecompressZip(string inFile, string outFile)
    {
        using var archive = new ZipArchive(inFile);
        string temp;
        try
        {
            ZipEntryPath.CheckAll(outFile, Entries(archive).Select(e => e.Name));
            ZipEntryReader.CheckStatedSize(Entries(archive), maxOutputSize);
            var parent = Path.GetDirectoryName(Path.GetFullPath(outFile));
            if (!string.IsNullOrEmpty(parent)) Directory.CreateDirectory(parent);
            temp = TemporaryFiles.Beside(outFile);
            Directory.CreateDirectory(temp);
        }
        catch (Exception e) when (IsReadFailure(e) || e is ArgumentException)
        {
            Debug.LogException(e);
            return false;
        }
        try
        {
            long written = 0;
            foreach (var entry in Entries(archive))
            {
                var path = ZipEntryPath.Resolve(temp, entry.Name);
                if (entry.IsDirectory)
                {
                    Directory.CreateDirectory(path);
                }
                else if (entry.IsFile)
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                    using var output = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
                    var limited = new LimitedOutputStream(output, maxOutputSize - written, "the archive");
                    ZipEntryReader.CopyTo(archive, entry, limited, new byte[ChunkSize]);
                    written += limited.Written;
                }
            }
            AtomicRename.Replace(temp, outFile);
            return true;
        }
        catch (Exception e) when (IsReadFailure(e) || e is ArgumentException)
        {
            Debug.LogException(e);
            return false;
        }
        finally
        {
            if (Directory.Exists(temp)) TemporaryFiles.TryDelete(temp);
        }
    }

    /// <summary>The bytes of the first entry named exactly <paramref name="entryName"/>; an archive that cannot be opened raises.</summary>
    public static bool DecompressZipEntryToData(string filePath, string entryName, out byte[]? outData)
    {
        outData = null;
        using var archive = new ZipArchive(filePath);
        var entry = Entries(archive).FirstOrDefault(e => e.Name == entryName);
        if (entry == null || entry.IsDirectory) return false;
        try
        {
            if (entry.Size > maxOutputSize) throw new InvalidDataException($"\"{entry.Name}\" states more than {maxOutputSize} bytes");
            using var data = new MemoryStream();
            ZipEntryReader.CopyTo(archive, entry, new LimitedOutputStream(data, maxOutputSize, "the entry"), new byte[ChunkSize]);
            outData = data.ToArray();
            return true;
        }
        catch (Exception e) when (IsReadFailure(e))
        {
            Debug.LogException(e);
            return false;
        }
    }

    static IEnumerable<ZipEntry> Entries(ZipArchive archive) => archive.Cast<ZipEntry>();
}
