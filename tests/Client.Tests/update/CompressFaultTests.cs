using System.Buffers.Binary;
using System.IO.Compression;
using Xunit;

namespace Client.Tests.update;

/// <summary>Decompression and extraction of damaged, hostile and oversized inputs over a target that already exists.</summary>
public class CompressFaultTests : IDisposable
{
    static readonly byte[] Plain = Enumerable.Range(0, 300_000).Select(i => (byte)('a' + i * 7 % 26)).ToArray();

    readonly UpdateRun engine = new();

    public void Dispose() => engine.Dispose();

    static byte[] Tool(string tool, params string[] args) => ExternalTool.Run(tool, null, args);

    byte[] Gzip() => Tool("gzip", "-c", PlainFile());

    byte[] Lzma() => Tool("xz", "--format=lzma", "-c", PlainFile());

    string PlainFile()
    {
        var path = engine["plain.bin"];
        if (!File.Exists(path)) File.WriteAllBytes(path, Plain);
        return path;
    }

    /// <summary>An archive of one deflated entry; the stated size is changed when given, in both of its headers.</summary>
    static byte[] Zip(byte[] content, uint? statedSize = null, string name = "big.bin")
    {
        var bytes = new MemoryStream();
        using (var zip = new ZipArchive(bytes, ZipArchiveMode.Create, true))
        using (var entry = zip.CreateEntry(name, CompressionLevel.Optimal).Open())
            entry.Write(content);
        var data = bytes.ToArray();
        if (statedSize is { } size)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(22), size);
            var central = data.AsSpan().LastIndexOf("PK\u0001\u0002"u8);
            BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(central + 24), size);
        }
        return data;
    }

    /// <summary>Two good entries and a damaged third: the first two would be written before the damage shows.</summary>
    byte[] ZipDamagedAtTheEnd()
    {
        var work = engine["work"];
        Directory.CreateDirectory(work);
        foreach (var n in new[] { "1.txt", "2.txt", "3.txt" }) File.WriteAllText(Path.Combine(work, n), "pet data " + n);
        ExternalTool.Run("zip", work, "-q", "-0", "-X", "three.zip", "1.txt", "2.txt", "3.txt");
        var bytes = File.ReadAllBytes(Path.Combine(work, "three.zip"));
        var third = bytes.AsSpan().IndexOf("3.txt"u8);
        bytes[third + 5] ^= 0x20;
        return bytes;
    }

    public static TheoryData<string, uint> Inputs => new()
    {
        { "empty gzip", CompressType.GZIP },
        { "gzip cut in its header", CompressType.GZIP },
        { "gzip cut in its body", CompressType.GZIP },
        { "gzip cut in its trailer", CompressType.GZIP },
        { "gzip beyond the limit", CompressType.GZIP },
        { "lzma cut in its body", CompressType.LZMA },
        { "lzma beyond the limit", CompressType.LZMA },
        { "lzma stating more than the limit", CompressType.LZMA },
        { "lzma asking for a huge dictionary", CompressType.LZMA },
        { "zip with a damaged last entry", CompressType.ZIP },
        { "zip stating more than the limit", CompressType.ZIP },
        { "zip holding more than it states", CompressType.ZIP },
    };

    byte[] Input(string input)
    {
        byte[] WithStatedLength(byte[] lzma, long length)
        {
            BinaryPrimitives.WriteInt64LittleEndian(lzma.AsSpan(5), length);
            return lzma;
        }

        byte[] WithDictionary(byte[] lzma, uint size)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(lzma.AsSpan(1), size);
            return lzma;
        }

        return input switch
        {
            "empty gzip" => [],
            "gzip cut in its header" => Gzip()[..6],
            "gzip cut in its body" => Gzip()[..(Gzip().Length / 2)],
            "gzip cut in its trailer" => Gzip()[..^3],
            "gzip beyond the limit" => Gzip(),
            "lzma cut in its body" => Lzma()[..(Lzma().Length / 2)],
            // xz states no length, so only the output's growth can tell
            "lzma beyond the limit" => Lzma(),
            "lzma stating more than the limit" => WithStatedLength(Lzma(), 400L << 20),
            // the decoder would reserve the dictionary that the header asks for
            "lzma asking for a huge dictionary" => WithDictionary(WithStatedLength(Lzma(), Plain.Length), uint.MaxValue),
            "zip with a damaged last entry" => ZipDamagedAtTheEnd(),
            "zip stating more than the limit" => Zip(Plain),
            "zip holding more than it states" => Zip(Plain, statedSize: 1_000),
            _ => throw new ArgumentException(input),
        };
    }

    // must: a decompression that fails for any reason leaves the target (a file or a folder) exactly as it was and
    // nothing beside it; the input stays too
    [Theory]
    [MemberData(nameof(Inputs))]
    public void AFailedDecompressionLeavesTheOldTarget(string input, uint compress)
    {
        CompressManager.maxOutputSize = 100_000;
        var box = engine["box"];
        Directory.CreateDirectory(box);
        var packed = Path.Combine(box, "packed");
        File.WriteAllBytes(packed, Input(input));
        var target = Path.Combine(box, "target");
        if (compress == CompressType.ZIP)
        {
            Directory.CreateDirectory(target);
            File.WriteAllText(Path.Combine(target, "old.txt"), "old");
        }
        else
        {
            File.WriteAllText(target, "old");
        }

        Assert.False(CompressManager.DecompressFile(compress, packed, target));

        Assert.Equal("old", File.ReadAllText(compress == CompressType.ZIP ? Path.Combine(target, "old.txt") : target));
        if (compress == CompressType.ZIP) Assert.Single(Directory.GetFileSystemEntries(target));
        Assert.Equal(["packed", "target"], Directory.GetFileSystemEntries(box).Select(Path.GetFileName).Order());
    }

    // must: the same inputs within the limit decode whole, so the refusals above are the limit's and the damage's
    [Theory]
    [InlineData(CompressType.GZIP)]
    [InlineData(CompressType.LZMA)]
    [InlineData(CompressType.ZIP)]
    public void WithinTheLimitTheSameInputsDecode(uint compress)
    {
        CompressManager.maxOutputSize = Plain.Length;
        var packed = engine["packed"];
        File.WriteAllBytes(packed, compress switch { CompressType.GZIP => Gzip(), CompressType.LZMA => Lzma(), _ => Zip(Plain) });
        Assert.True(CompressManager.DecompressFile(compress, packed, engine["target"]));
        Assert.Equal(Plain, File.ReadAllBytes(compress == CompressType.ZIP ? engine["target/big.bin"] : engine["target"]));
    }

    // must: a GZIP stream of nothing is whole and gives an empty file; only an empty input is no GZIP data
    [Fact]
    public void AnEmptyGzipStreamIsNotAnEmptyInput()
    {
        File.WriteAllBytes(engine["nothing"], []);
        File.WriteAllBytes(engine["empty.gz"], Tool("gzip", "-c", engine["nothing"]));
        Assert.True(CompressManager.DecompressFile(CompressType.GZIP, engine["empty.gz"], engine["out"]));
        Assert.Empty(File.ReadAllBytes(engine["out"]));
    }

    // must: the byte forms and the entry read keep to the limit as well
    [Fact]
    public void TheByteFormsKeepToTheLimit()
    {
        CompressManager.maxOutputSize = 100_000;
        CompressManager.CompressBytes(CompressType.LZMA, Plain, out var packed);
        Assert.False(CompressManager.DecompressBytes(CompressType.LZMA, packed, Plain.Length, out var plain));
        Assert.Null(plain);
        File.WriteAllBytes(engine["big.zip"], Zip(Plain));
        Assert.False(CompressManager.DecompressZipEntryToData(engine["big.zip"], "big.bin", out var entry));
        Assert.Null(entry);
    }

    // must: an extraction that fails part-way, or an archive too large, puts nothing in place: files that exist keep
    // their content and nothing of the archive is left in the folder
    [Theory]
    [InlineData("damaged")]
    [InlineData("too large")]
    [InlineData("holds more than it states")]
    public void AFailedUnzipPutsNothingInPlace(string input)
    {
        CompressManager.maxOutputSize = 100_000;
        var bytes = input switch
        {
            "damaged" => ZipDamagedAtTheEnd(),
            "too large" => Zip(Plain, name: "1.txt"),
            _ => Zip(Plain, statedSize: 1_000, name: "1.txt"),
        };
        File.WriteAllBytes(engine["in.zip"], bytes);
        var target = engine["out"];
        Directory.CreateDirectory(target);
        File.WriteAllText(Path.Combine(target, "1.txt"), "mine");
        var heard = new List<(int, int)>();

        Assert.ThrowsAny<Exception>(() => ZipHelper.UnZip(engine["in.zip"], target, null, true, (d, t) => heard.Add((d, t))));
        Assert.ThrowsAny<Exception>(() => ZipHelper.UnZipBytes(bytes, target, null, true));

        Assert.Equal(["1.txt"], Directory.GetFileSystemEntries(target).Select(Path.GetFileName));
        Assert.Equal("mine", File.ReadAllText(Path.Combine(target, "1.txt")));
    }
}
