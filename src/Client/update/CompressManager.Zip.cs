using Engine;
using ICSharpCode.SharpZipLib.Zip;
using ZipArchive = ICSharpCode.SharpZipLib.Zip.ZipFile;

public sealed partial class CompressManager
{
    /// <summary>
    /// Extracts every entry into the folder <paramref name="outFile"/>, which is replaced. An archive that cannot be
    /// opened raises; an entry name that is absolute or leads outside the folder fails the call before anything is
    /// deleted or written.
    /// </summary>
    static bool DecompressZip(string inFile, string outFile)
    {
        using var archive = new ZipArchive(inFile);
        try
        {
            ZipEntryPath.CheckAll(outFile, Entries(archive).Select(e => e.Name));
        }
        catch (InvalidDataException e)
        {
            Debug.LogException(e);
            return false;
        }
        CommonUtil.Delete(outFile);
        foreach (var entry in Entries(archive))
        {
            try
            {
                var path = ZipEntryPath.Resolve(outFile, entry.Name);
                if (entry.IsDirectory)
                {
                    Directory.CreateDirectory(path);
                }
                else if (entry.IsFile)
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                    using var output = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
                    ZipEntryReader.CopyTo(archive, entry, output, new byte[ChunkSize]);
                }
            }
            catch (Exception e) when (IsReadFailure(e))
            {
                Debug.LogException(e);
                return false;
            }
        }
        return true;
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
            using var data = new MemoryStream();
            ZipEntryReader.CopyTo(archive, entry, data, new byte[ChunkSize]);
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
