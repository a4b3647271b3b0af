using System.Text;

namespace Engine.Bundles;

/// <summary>
/// The bundle file format: a header naming the bundle, its direct dependencies and its assets (name, kind, place of
/// the bytes), then the asset bytes one after another. Little-endian numbers; texts as a 7-bit length and UTF-8.
/// </summary>
public static class BundleArchive
{
    // "TVAB" and a format number, so that a stray file is refused before anything is trusted
    static readonly byte[] Magic = "TVAB"u8.ToArray();
    public const int FormatVersion = 1;

    /// <summary>The kind of the manifest asset; every other asset's kind is its file extension.</summary>
    public const string ManifestKind = "manifest";

    /// <summary>The manifest's asset name inside the bundle "manifest".</summary>
    public const string ManifestAssetName = "AssetBundleManifest";

    /// <summary>Writes a bundle; the assets keep the given order.</summary>
    public static void Write(Stream output, string bundleName, IReadOnlyList<string> dependencies,
        IReadOnlyList<BundleArchiveEntry> assets)
    {
        ArgumentException.ThrowIfNullOrEmpty(bundleName);
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var a in assets)
            if (!names.Add(a.Name)) throw new ArgumentException($"The asset '{a.Name}' is given twice.", nameof(assets));
        using var writer = new BinaryWriter(output, Encoding.UTF8, leaveOpen: true);
        writer.Write(Magic);
        writer.Write(FormatVersion);
        writer.Write(bundleName);
        writer.Write(dependencies.Count);
        foreach (var d in dependencies) writer.Write(d);
        writer.Write(assets.Count);
        long offset = 0;
        foreach (var a in assets)
        {
            writer.Write(a.Name);
            writer.Write(a.Kind);
            writer.Write(offset);
            writer.Write((long)a.Data.Length);
            offset += a.Data.Length;
        }
        foreach (var a in assets) writer.Write(a.Data);
    }

    public static byte[] ToBytes(string bundleName, IReadOnlyList<string> dependencies, IReadOnlyList<BundleArchiveEntry> assets)
    {
        using var ms = new MemoryStream();
        Write(ms, bundleName, dependencies, assets);
        return ms.ToArray();
    }

    /// <summary>Reads the header; the stream stays positioned anywhere. Throws <see cref="InvalidDataException"/> for a bad file.</summary>
    internal static BundleHeader ReadHeader(Stream input)
    {
        try
        {
            using var reader = new BinaryReader(input, Encoding.UTF8, leaveOpen: true);
            var magic = reader.ReadBytes(Magic.Length);
            if (!magic.AsSpan().SequenceEqual(Magic)) throw new InvalidDataException("not a bundle file");
            var version = reader.ReadInt32();
            if (version != FormatVersion) throw new InvalidDataException($"bundle format {version} is not {FormatVersion}");
            var name = reader.ReadString();
            var deps = new string[Count(reader, input)];
            for (int i = 0; i < deps.Length; i++) deps[i] = reader.ReadString();
            var entries = new BundleHeader.Entry[Count(reader, input)];
            for (int i = 0; i < entries.Length; i++)
            {
                var assetName = reader.ReadString();
                var kind = reader.ReadString();
                var offset = reader.ReadInt64();
                var length = reader.ReadInt64();
                entries[i] = new BundleHeader.Entry(assetName, kind, offset, length);
            }
            var dataStart = input.Position;
            foreach (var e in entries)
                if (e.Offset < 0 || e.Length < 0 || dataStart + e.Offset + e.Length > input.Length)
                    throw new InvalidDataException($"the asset '{e.Name}' lies outside the file");
            return new BundleHeader(name, deps, entries, dataStart);
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException("the bundle file is cut short");
        }
    }

    // a count larger than the bytes left can only come from a damaged file
    static int Count(BinaryReader reader, Stream input)
    {
        var n = reader.ReadInt32();
        if (n < 0 || n > input.Length - input.Position) throw new InvalidDataException("a count in the header is out of range");
        return n;
    }
}
