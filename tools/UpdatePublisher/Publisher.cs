using System.IO.Compression;
using System.Text;
using BundleTool;
using Kits.Native;

namespace UpdatePublisher;

/// <summary>
/// Fills the web server's "update" folder from the game folder: the bundles of a new content version with their
/// configuration, one external package of the game's scripts, and optionally a native patch. Every file is written
/// beside its place and renamed into it, and the configuration comes last, so a running server never serves half a
/// publish.
/// </summary>
public static class Publisher
{
    const string MarkerAsset = "Assets/Res/common/published_version.txt";
    const string PackageMarker = "published_version.txt";

    public static BundleVersionConfig Publish(PublishOptions options)
    {
        var update = Path.Combine(options.DataPath, "update");
        var scratch = Path.Combine(update, ".build-" + Guid.NewGuid().ToString("N"));
        try
        {
            var source = Path.Combine(scratch, "source");
            CopyTree(Path.Combine(options.GamePath, "BundleSource"), source);
            // a file that differs in every version, so each publish changes at least one bundle
            File.WriteAllText(Path.Combine(source, MarkerAsset), options.Version.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (options.PaddingBytes > 0)
            {
                var noise = new byte[options.PaddingBytes];
                new Random(options.Version).NextBytes(noise);
                File.WriteAllBytes(Path.Combine(source, "Assets/Res/common/padding.bytes"), noise);
            }
            var built = Path.Combine(scratch, "bundles");
            var result = BundleBuilder.Build(new BuildOptions
            {
                SourcePath = source,
                OutputPath = Path.Combine(scratch, "shipped"),
                ServerPath = built,
                Version = options.Version,
                MinAppVersion = options.MinAppVersion,
            });

            var bundles = Path.Combine(update, "bundles");
            Directory.CreateDirectory(bundles);
            foreach (var file in Directory.GetFiles(built).Where(f => Path.GetFileName(f) != BundleVersionManager.configName))
                Place(file, Path.Combine(bundles, Path.GetFileName(file)));
            Replace(Path.Combine(update, "external"), options.ExternalPackage ? ExternalPackage(options) : null);
            Replace(Path.Combine(update, "patch"), options.NativePatch ? NativePatchArchive(options) : null);
            Place(Path.Combine(built, BundleVersionManager.configName), Path.Combine(bundles, BundleVersionManager.configName));
            return result.Config;
        }
        finally
        {
            if (Directory.Exists(scratch)) Directory.Delete(scratch, true);
        }
    }

    /// <summary>The package of every script under "Resources/Lua" with the overlay's on top, LZMA-compressed, named version_md5_size.</summary>
    static (string Name, byte[] Data) ExternalPackage(PublishOptions options)
    {
        var scripts = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var root in new[] { Path.Combine(options.GamePath, "Resources", "Lua"), options.LuaOverlay })
        {
            if (root == null || !Directory.Exists(root)) continue;
            foreach (var file in Directory.EnumerateFiles(root, "*.lua", SearchOption.AllDirectories))
                scripts[LuaResLoader.luaDir + "/" + Path.GetRelativePath(root, file).Replace('\\', '/')] = File.ReadAllBytes(file);
        }
        // an entry that differs in every version, so each package has an md5 of its own: the server leaves out a
        // package whose md5 the client has, and the client uses its package only while it is as new as the bundles
        scripts[PackageMarker] = Encoding.UTF8.GetBytes(options.Version.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var info = new ExternalResourcePackageInfo { compressType = (byte)CompressType.LZMA, fileInfos = new ExternalResourcePackageFileInfo[scripts.Count] };
        var data = new MemoryStream();
        int i = 0;
        foreach (var (path, plain) in scripts)
        {
            if (!CompressManager.CompressBytes(CompressType.LZMA, plain, out var stored) || stored == null)
                throw new InvalidOperationException("LZMA compression failed for " + path);
            info.fileInfos[i++] = new ExternalResourcePackageFileInfo
            {
                fileName = path, originalLength = plain.Length, begin = (int)data.Length, length = stored.Length,
            };
            data.Write(stored);
        }
        var package = new MemoryStream();
        using (var writer = new BinaryWriter(package, Encoding.UTF8, leaveOpen: true)) info.Write(writer);
        data.Position = 0;
        data.CopyTo(package);
        var bytes = package.ToArray();
        return ($"{options.Version}_{Md5(bytes)}_{bytes.Length}", bytes);
    }

    /// <summary>A patch archive holding this machine's library archive, named text_md5_version_minAppVersion.zip.</summary>
    static (string Name, byte[] Data) NativePatchArchive(PublishOptions options)
    {
        var library = Zip(("libil2cpp.so", Encoding.UTF8.GetBytes("native patch " + options.Version)));
        var archive = Zip(("lib_" + Bootstrap.get_arch_abi() + "_libil2cpp.so.zip", library));
        return ($"patch_{Md5(archive)}_{options.Version}_{options.MinAppVersion}.zip", archive);
    }

    static byte[] Zip(params (string Name, byte[] Data)[] entries)
    {
        var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, bytes) in entries)
            {
                using var stream = zip.CreateEntry(name).Open();
                stream.Write(bytes);
            }
        return memory.ToArray();
    }

    static string Md5(byte[] data) => MD5Hash.HashBytes(System.Security.Cryptography.MD5.HashData(data));

    /// <summary>Leaves the folder holding only the given file (or nothing).</summary>
    static void Replace(string folder, (string Name, byte[] Data)? file)
    {
        Directory.CreateDirectory(folder);
        if (file is { } f)
        {
            var temp = Path.Combine(folder, "." + f.Name + ".new");
            File.WriteAllBytes(temp, f.Data);
            File.Move(temp, Path.Combine(folder, f.Name), overwrite: true);
        }
        foreach (var old in Directory.GetFiles(folder).Where(p => Path.GetFileName(p) != file?.Name)) File.Delete(old);
    }

    static void Place(string from, string to)
    {
        var temp = Path.Combine(Path.GetDirectoryName(to)!, "." + Path.GetFileName(to) + ".new");
        File.Copy(from, temp, overwrite: true);
        File.Move(temp, to, overwrite: true);
    }

    static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
    }
}
