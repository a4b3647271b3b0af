using ICSharpCode.SharpZipLib.Checksum;
using ICSharpCode.SharpZipLib.Zip;
using ZipArchive = ICSharpCode.SharpZipLib.Zip.ZipFile;

/// <summary>
/// Copies an archive entry's bytes and checks them against the entry's CRC-32. The archive reader does not: a wrong
/// password passes its one-byte header check once in 256 tries, and a damaged stored entry is not noticed at all,
/// so without this either would be written out as if it were the file.
/// </summary>
internal static class ZipEntryReader
{
    /// <exception cref="ZipException">the bytes do not match the entry's CRC-32 (a wrong password or a damaged archive)</exception>
    public static void CopyTo(ZipArchive archive, ZipEntry entry, Stream output, byte[] buffer)
    {
        var crc = new Crc32();
        using var input = archive.GetInputStream(entry);
        int read;
        while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
        {
            crc.Update(new ArraySegment<byte>(buffer, 0, read));
            output.Write(buffer, 0, read);
        }
        if (entry.HasCrc && crc.Value != entry.Crc)
            throw new ZipException($"the bytes of \"{entry.Name}\" do not match its CRC-32: a wrong password or a damaged archive");
    }
}
