using ICSharpCode.SharpZipLib.Checksum;
using ICSharpCode.SharpZipLib.Zip;
using ZipArchive = ICSharpCode.SharpZipLib.Zip.ZipFile;

/// <summary>
/// Copies an archive entry's bytes and checks them against the entry's CRC-32 and its stated size. The archive reader
/// does neither reliably: a wrong password passes its one-byte header check once in 256 tries, a damaged stored entry
/// is not noticed at all, and an entry may hold far more than it states; without this any of them would be written
/// out as if it were the file.
/// </summary>
static class ZipEntryReader
{
    /// <exception cref="ZipException">the bytes do not match the entry's CRC-32 or its size (a wrong password or a damaged or hostile archive)</exception>
    public static void CopyTo(ZipArchive archive, ZipEntry entry, Stream output, byte[] buffer)
    {
        var crc = new Crc32();
        long copied = 0;
        using var input = archive.GetInputStream(entry);
        int read;
        while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
        {
            copied += read;
            if (entry.Size >= 0 && copied > entry.Size)
                throw new ZipException($"\"{entry.Name}\" holds more than the {entry.Size} bytes it states");
            crc.Update(new ArraySegment<byte>(buffer, 0, read));
            output.Write(buffer, 0, read);
        }
        if (entry.Size >= 0 && copied != entry.Size)
            throw new ZipException($"\"{entry.Name}\" holds {copied} bytes, not the {entry.Size} it states");
        if (entry.HasCrc && crc.Value != entry.Crc)
            throw new ZipException($"the bytes of \"{entry.Name}\" do not match its CRC-32: a wrong password or a damaged archive");
    }

    /// <summary>The bytes that extracting every file entry would write, as the archive states them.</summary>
    /// <exception cref="InvalidDataException">the archive states more than <paramref name="limit"/> bytes</exception>
    public static void CheckStatedSize(IEnumerable<ZipEntry> entries, long limit)
    {
        long total = 0;
        foreach (var entry in entries)
        {
            if (!entry.IsFile) continue;
            total += Math.Max(0, entry.Size);
            if (total > limit) throw new InvalidDataException($"the archive would unpack to more than {limit} bytes");
        }
    }
}
