using Xunit;

namespace Client.Tests.update;

public class CompressManagerTests : IDisposable
{
    // text with some noise, so the coders have something to do on both kinds of data
    static readonly byte[] Plain = MakePlain(300_000);

    readonly UpdateRun engine = new();

    public void Dispose() => engine.Dispose();

    static byte[] MakePlain(int length)
    {
        var random = new Random(11);
        var words = new[] { "bundle", "sprite", "atlas", "lua", "scene", "pet", "tarn", "veil" };
        var text = new System.Text.StringBuilder();
        while (text.Length < length)
        {
            text.Append(words[random.Next(words.Length)]).Append(' ');
            if (random.Next(20) == 0) text.Append(random.Next()).Append('\n');
        }
        return System.Text.Encoding.ASCII.GetBytes(text.ToString()[..length]);
    }

    string WritePlain(string name)
    {
        var path = engine[name];
        File.WriteAllBytes(path, Plain);
        return path;
    }

    static byte[] Tool(string tool, params string[] args) => ExternalTool.Run(tool, null, args);

    /// <summary>The names in a folder of the run, to show that nothing temporary was left beside a result.</summary>
    string[] Entries(string folder) => Directory.GetFileSystemEntries(engine[folder]).Select(Path.GetFileName).Order().ToArray()!;

    // files made by xz and gzip decode through the file and stream forms
    [Theory]
    [InlineData(CompressType.LZMA, "xz", "--format=lzma")]
    [InlineData(CompressType.GZIP, "gzip", "-9")]
    public void FilesOfTheStandardToolsDecode(uint compress, string tool, string option)
    {
        var source = WritePlain("plain.bin");
        var packed = engine["packed.bin"];
        File.WriteAllBytes(packed, Tool(tool, option, "-c", source));

        Assert.True(CompressManager.DecompressFile(compress, packed, engine["out/a.bin"]));
        Assert.Equal(Plain, File.ReadAllBytes(engine["out/a.bin"]));
        Assert.True(File.Exists(packed));
        Assert.Equal(["a.bin"], Entries("out"));
    }

    [Fact]
    public void AGzipStreamDecodesToAFile()
    {
        var packed = Tool("gzip", "-c", WritePlain("plain.bin"));
        Assert.True(CompressManager.DecompressStreamToFile(CompressType.GZIP, new MemoryStream(packed), engine["s.bin"], null));
        Assert.Equal(Plain, File.ReadAllBytes(engine["s.bin"]));
    }

    // what we write is read back by the standard tools
    [Fact]
    public void OurLzmaAndGzipAreReadByTheStandardTools()
    {
        Assert.True(CompressManager.CompressBytes(CompressType.LZMA, Plain, out var lzma));
        Assert.Equal(Plain.Length, BitConverter.ToInt64(lzma!, 5));
        File.WriteAllBytes(engine["ours.lzma"], lzma!);
        Assert.Equal(Plain, Tool("xz", "--format=lzma", "-dc", engine["ours.lzma"]));

        Assert.True(CompressManager.CompressFile(CompressType.GZIP, WritePlain("plain.bin"), engine["ours.gz"]));
        Assert.Equal(Plain, Tool("gzip", "-dc", engine["ours.gz"]));
    }

    // must: our LZMA stream holds exactly the stated length of data and nothing after it, where xz writes an end
    // marker: a raw decoder that reads the stream after the 13 header bytes finds all the data and no end
    [Theory]
    [InlineData(10)]
    [InlineData(300_000)]
    public void OurLzmaEndsWithoutAnEndMarker(int length)
    {
        var data = Plain[..length];
        File.WriteAllBytes(engine["plain.bin"], data);
        Assert.True(CompressManager.CompressBytes(CompressType.LZMA, data, out var ours));
        File.WriteAllBytes(engine["ours.lzma"], ours!);
        File.WriteAllBytes(engine["theirs.lzma"], Tool("xz", "--format=lzma", "-c", engine["plain.bin"]));

        Assert.Equal($"{length} False", BareStream(engine["ours.lzma"]));
        Assert.Equal($"{length} True", BareStream(engine["theirs.lzma"]));
    }

    /// <summary>The decoded length of the LZMA stream after the header, and whether an end marker closed it.</summary>
    static string BareStream(string file) => System.Text.Encoding.ASCII.GetString(Tool("python3", "-c", """
        import lzma, struct, sys
        data = open(sys.argv[1], "rb").read()
        props, dict_size = data[0], struct.unpack("<I", data[1:5])[0]
        lzma1 = {"id": lzma.FILTER_LZMA1, "dict_size": dict_size, "lc": props % 9, "lp": props // 9 % 5, "pb": props // 45}
        d = lzma.LZMADecompressor(format=lzma.FORMAT_RAW, filters=[lzma1])
        out = d.decompress(data[13:])
        print(len(out), d.eof, end="")
        """, file));

    // LZMA bytes decode to exactly their stated size, from our encoder and from xz (whose header leaves the length open)
    [Fact]
    public void LzmaBytesDecodeToTheirStatedSize()
    {
        CompressManager.CompressBytes(CompressType.LZMA, Plain, out var ours);
        var theirs = Tool("xz", "--format=lzma", "-c", WritePlain("plain.bin"));
        foreach (var packed in new[] { ours!, theirs })
        {
            Assert.True(CompressManager.DecompressBytes(CompressType.LZMA, packed, Plain.Length, out var plain));
            Assert.Equal(Plain, plain);
        }
    }

    public static TheoryData<string, int> WrongSizes => new()
    {
        { "stated size 0", 0 },
        { "stated size negative", -1 },
        { "stream of 10 bytes, stated 16", 16 },
        { "stream of 10 bytes, stated 9", 9 },
        { "stream cut short", 10 },
        { "not LZMA at all", 10 },
    };

    // data that yields more or fewer bytes than stated is a failure, never a zero-padded success
    [Theory]
    [MemberData(nameof(WrongSizes))]
    public void LzmaBytesOfAnotherSizeFail(string kind, int originalSize)
    {
        var ten = "0123456789"u8.ToArray();
        CompressManager.CompressBytes(CompressType.LZMA, ten, out var packed);
        var input = kind switch
        {
            "stream cut short" => packed![..^6],
            "not LZMA at all" => Enumerable.Repeat((byte)0xFF, 40).ToArray(),
            _ => packed!,
        };
        Assert.False(CompressManager.DecompressBytes(CompressType.LZMA, input, originalSize, out var plain));
        Assert.Null(plain);
    }

    [Fact]
    public void BytesWithoutCompressionAreTheInputItself()
    {
        var data = new byte[] { 1, 2, 3 };
        Assert.True(CompressManager.DecompressBytes(CompressType.NONE, data, 99, out var same));
        Assert.Same(data, same);
        Assert.True(CompressManager.CompressBytes(CompressType.NONE, data, out same));
        Assert.Same(data, same);
        Assert.False(CompressManager.DecompressBytes(CompressType.LZMA, null, 3, out _));
    }

    // Brotli and unknown numbers fail in every operation, without touching their input
    [Theory]
    [InlineData(CompressType.BROTLI)]
    [InlineData(99u)]
    public void UnsupportedTypesFail(uint compress)
    {
        var source = WritePlain("plain.bin");
        Assert.False(CompressManager.DecompressFile(compress, source, engine["o1"]));
        Assert.False(CompressManager.DecompressStreamToFile(compress, new MemoryStream(Plain), engine["o2"], null));
        Assert.False(CompressManager.DecompressBytes(compress, Plain, Plain.Length, out var a));
        Assert.False(CompressManager.CompressBytes(compress, Plain, out var b));
        Assert.False(CompressManager.CompressFile(compress, source, engine["o3"]));
        Assert.Null(a);
        Assert.Null(b);
        Assert.True(File.Exists(source));
    }

    [Fact]
    public void AnLzmaStreamToFileIsRefusedWithoutReadingIt()
    {
        var input = new MemoryStream(Plain);
        Assert.False(CompressManager.DecompressStreamToFile(CompressType.LZMA, input, engine["o"], null));
        Assert.Equal(0, input.Position);
    }

    [Fact]
    public void DecompressingAFileOntoItselfFailsAndLeavesIt()
    {
        var packed = engine["p.gz"];
        File.WriteAllBytes(packed, Tool("gzip", "-c", WritePlain("plain.bin")));
        var before = File.ReadAllBytes(packed);
        Assert.False(CompressManager.DecompressFile(CompressType.GZIP, packed, packed));
        Assert.Equal(before, File.ReadAllBytes(packed));
    }

    // corrupt data fails, leaves no target and no temporary file
    [Theory]
    [InlineData(CompressType.GZIP)]
    [InlineData(CompressType.LZMA)]
    public void CorruptDataLeavesNothingBehind(uint compress)
    {
        var packed = engine["bad.bin"];
        var good = compress == CompressType.GZIP ? Tool("gzip", "-c", WritePlain("plain.bin")) : Tool("xz", "--format=lzma", "-c", WritePlain("plain.bin"));
        File.WriteAllBytes(packed, good[..(good.Length / 2)]);
        Assert.False(CompressManager.DecompressFile(compress, packed, engine["out.bin"]));
        Assert.False(File.Exists(engine["out.bin"]));
        Assert.DoesNotContain(Entries(""), e => e.EndsWith(".tmp"));
    }

    [Fact]
    public void ACopyReportsTheBytesCopiedAfterEachChunk()
    {
        var seen = new List<uint>();
        Assert.True(CompressManager.DecompressStreamToFile(CompressType.NONE, new MemoryStream(Plain[..2500]), engine["c.bin"], seen.Add));
        Assert.Equal([1024u, 2048u, 2500u], seen);
        Assert.Equal(Plain[..2500], File.ReadAllBytes(engine["c.bin"]));
    }

    // an archive made by zip is extracted into a fresh folder that replaces the old one
    [Fact]
    public void AZipArchiveOfTheToolIsExtractedIntoAFolder()
    {
        var tree = engine["tree"];
        Directory.CreateDirectory(tree + "/sub/empty");
        File.WriteAllBytes(tree + "/a.bin", Plain);
        File.WriteAllText(tree + "/sub/b.txt", "b");
        ExternalTool.Run("zip", tree, "-r", "-q", engine["t.zip"], ".");
        var target = engine["unpacked"];
        Directory.CreateDirectory(target);
        File.WriteAllText(target + "/stale.txt", "old");

        Assert.True(CompressManager.DecompressFile(CompressType.ZIP, engine["t.zip"], target));
        Assert.Equal(Plain, File.ReadAllBytes(target + "/a.bin"));
        Assert.Equal("b", File.ReadAllText(target + "/sub/b.txt"));
        Assert.True(Directory.Exists(target + "/sub/empty"));
        Assert.False(File.Exists(target + "/stale.txt"));

        Assert.True(CompressManager.DecompressZipEntryToData(engine["t.zip"], "sub/b.txt", out var b));
        Assert.Equal("b"u8.ToArray(), b);
        Assert.False(CompressManager.DecompressZipEntryToData(engine["t.zip"], "sub/", out var dir));
        Assert.False(CompressManager.DecompressZipEntryToData(engine["t.zip"], "missing", out _));
        Assert.Null(dir);
    }

    /// <summary>An archive whose first entry is harmless and whose second one is hostile, names kept as given.</summary>
    public static byte[] HostileZip(string hostileName)
    {
        var bytes = new MemoryStream();
        using (var zip = new System.IO.Compression.ZipArchive(bytes, System.IO.Compression.ZipArchiveMode.Create, true))
        {
            foreach (var name in new[] { "fine.txt", hostileName })
            {
                using var entry = zip.CreateEntry(name).Open();
                entry.Write("evil"u8);
            }
        }
        return bytes.ToArray();
    }

    /// <summary>A stored (uncompressed) archive of the zip tool with one byte of its entry's data changed.</summary>
    public static byte[] DamagedZip(string workDir)
    {
        Directory.CreateDirectory(workDir);
        File.WriteAllText(Path.Combine(workDir, "one.txt"), "pet data");
        ExternalTool.Run("zip", workDir, "-q", "-0", "-X", "stored.zip", "one.txt");
        var bytes = File.ReadAllBytes(Path.Combine(workDir, "stored.zip"));
        // the data follows the 30-byte local header, the name and the extra field
        var data = 30 + BitConverter.ToUInt16(bytes, 26) + BitConverter.ToUInt16(bytes, 28);
        bytes[data] ^= 0x20;
        return bytes;
    }

    // an entry whose bytes do not match its checksum fails the extraction and the entry read, instead of passing as the file
    [Fact]
    public void ADamagedZipEntryFails()
    {
        File.WriteAllBytes(engine["damaged.zip"], DamagedZip(engine["work"]));

        Assert.False(CompressManager.DecompressFile(CompressType.ZIP, engine["damaged.zip"], engine["out"]));
        Assert.False(CompressManager.DecompressZipEntryToData(engine["damaged.zip"], "one.txt", out var data));
        Assert.Null(data);
    }

    public static TheoryData<string> HostileNames => new() { "a/../../x.txt", "../x.txt", "/tmp/tarnveil-hostile-x.txt", "..\\x.txt" };

    // an entry that is absolute or climbs out of the folder fails the call before anything is deleted or written
    [Theory]
    [MemberData(nameof(HostileNames))]
    public void AHostileZipIsRefusedBeforeAnythingIsWritten(string hostileName)
    {
        var archive = engine["hostile.zip"];
        File.WriteAllBytes(archive, HostileZip(hostileName));
        var target = engine["box/target"];
        Directory.CreateDirectory(target);
        File.WriteAllText(target + "/kept.txt", "kept");

        Assert.False(CompressManager.DecompressFile(CompressType.ZIP, archive, target));
        Assert.Equal(["kept.txt"], Directory.GetFiles(target).Select(Path.GetFileName));
        Assert.Equal([target], Directory.GetFileSystemEntries(engine["box"]));
        Assert.False(File.Exists("/tmp/tarnveil-hostile-x.txt"));
    }

    // two jobs for one pair of paths share one worker; both callbacks hear the same result once, on the main thread
    [Fact]
    public void TwoJobsForOnePairShareOneWorker()
    {
        var manager = new CompressManager();
        var packed = engine["job.gz"];
        File.WriteAllBytes(packed, Tool("gzip", "-c", WritePlain("plain.bin")));
        var heard = new List<(string, string, bool, bool)>();
        CompressManager.DecompressCallback first = (i, o, ok) => heard.Add((i, o, ok, Engine.Threading.Dispatcher.IsMainThread));
        CompressManager.DecompressCallback second = (i, o, ok) => heard.Add((i, o, ok, Engine.Threading.Dispatcher.IsMainThread));

        var job = manager.Decompress(CompressType.GZIP, packed, engine["job.bin"], first);
        Assert.Same(job, manager.Decompress(CompressType.LZMA, packed, engine["job.bin"], second));
        Assert.NotEqual(DecompressStep.none, manager.getDecompressStep(job));
        engine.PumpUntil(() => manager.getDecompressStep(job) == DecompressStep.decompressed);

        Assert.Equal(2, heard.Count);
        Assert.All(heard, h => Assert.Equal((packed, engine["job.bin"], true, true), h));
        Assert.Equal(Plain, File.ReadAllBytes(engine["job.bin"]));
        Assert.False(File.Exists(packed));
        Assert.True(manager.getSpanTime(job) > 0);
        Assert.Equal(DecompressStep.none, manager.getDecompressStep(null));
    }

    // a failed job keeps its source; a cancelled callback is not called while the others are
    [Fact]
    public void AFailedJobKeepsItsSourceAndSkipsCancelledCallbacks()
    {
        var manager = new CompressManager();
        var packed = engine["bad.gz"];
        File.WriteAllBytes(packed, [1, 2, 3, 4]);
        var heard = new List<bool>();
        var cancelled = false;
        CompressManager.DecompressCallback stays = (_, _, ok) => heard.Add(ok);
        CompressManager.DecompressCallback leaves = (_, _, _) => cancelled = true;

        var job = manager.Decompress(CompressType.GZIP, packed, engine["bad.bin"], stays);
        manager.Decompress(CompressType.GZIP, packed, engine["bad.bin"], leaves);
        manager.Cancel(packed, engine["bad.bin"], leaves);
        engine.PumpUntil(() => manager.getDecompressStep(job) == DecompressStep.decompressed);

        Assert.Equal([false], heard);
        Assert.False(cancelled);
        Assert.True(File.Exists(packed));
    }
}
