/*
 * Turns the rules of a bundle source into bundle files in memory, then writes them to one or two
 * folders. Build drives it all: it reads the layout, gathers source files and packed sheets into
 * one asset list, derives the request map and the dependencies from that list, and serializes each
 * bundle. Logical names, the rule keys, are used for grouping and lookup, while final names,
 * hashed when names are encoded, go into the archives, the map and the configuration. The list
 * must be complete before the map and dependencies are computed, and every bundle's bytes must
 * exist before the version configuration can hash them. Problems found in the source surface as
 * BuildException.
 */
using System.Text;
using System.Text.RegularExpressions;
using Engine;
using Engine.Bundles;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace BundleTool;

/// <summary>
/// Packs a bundle source into bundle files: one per rule of "bundle_config.txt", plus the bundle "config" holding the
/// asset-to-bundle map and the bundle "manifest" holding the dependencies, which come from the {"asset": ...}
/// references of templates and scenes. Sprite sheets described by "sprite_sheet_config.txt" are packed into the
/// rule of type sprite_sheet. Writes the version configuration and the record of the shipped bundles.
/// </summary>
public static partial class BundleBuilder
{
    /// <summary>
    /// ReadLayout refuses a rule of this name, so storing the manifest under it cannot overwrite a
    /// rule's bundle. It also stays unhashed when names are encoded.
    /// </summary>
    const string ManifestBundle = "manifest";
    /// <summary>
    /// Only assets of these kinds are parsed as JSON for references; a reference inside a file of
    /// another kind creates no dependency.
    /// </summary>
    static readonly string[] ReferencingKinds = [".prefab", ".scene", ".mat"];

    // a texture's sprite list travels beside it in its bundle and is never asked for by itself
    const string SpriteListSuffix = ".sprites.json";

    /// <summary>
    /// WriteFolder deletes files by this pattern, so it must match bundle files and nothing else.
    /// It wants a name without dots, an underscore and 32 lower-case hex digits;
    /// "version_config.txt" fails on its dot, and ReadLayout bans dots in bundle names so that
    /// bundles do match.
    /// </summary>
    [GeneratedRegex("^[^.]+_[0-9a-f]{32}$")]
    private static partial Regex BundleFilePattern();

    /// <summary>
    /// Nothing is written until all bundles, hashes and the shipped record are computed, so a
    /// BuildException leaves the target folders as they were.
    /// </summary>
    public static BuildResult Build(BuildOptions options)
    {
        // The full path is needed because CollectAssets compares it, as a string prefix, with the
        // full paths of the rules' directories.
        var source = Path.GetFullPath(options.SourcePath);
        var layout = ReadLayout(Path.Combine(source, BundleManager.bundleConfigName));
        var assets = CollectAssets(source, layout);
        // Sheets join before the map and the dependencies are made, so that their files can be
        // requested by path and found as reference targets like source files.
        AddSheets(assets, source, layout, options);
        // Maps a logical name to the name that is stored and written. Each place that leaves this
        // method, such as map, archive, dependency list and configuration, must go through it, or
        // the names would no longer match once encoding is on.
        string Final(string logical) =>
            options.EncodeNames && logical != ManifestBundle ? MD5Hash.HashString(logical) : logical;

        var map = BuildMap(assets, options.ResourceRoot.Trim('/'), Final);
        // Files of a rule named like the config bundle are kept and the map is appended to them.
        // The copy made by ToList leaves the asset list itself without the map, so the map does
        // not list itself.
        var configAssets = assets.Where(a => a.Bundle == NewBundleManager.configBundleName).ToList();
        configAssets.Add(new SourceAsset(NewBundleManager.assetToBundleConfigPath, NewBundleManager.configBundleName,
            Encoding.UTF8.GetBytes(JsonConvert.SerializeObject(map, Formatting.Indented))));
        var byBundle = assets.Where(a => a.Bundle != NewBundleManager.configBundleName)
            .GroupBy(a => a.Bundle)
            .ToDictionary(g => g.Key, g => g.ToList());
        // Set before the empty bundles are added, so that TryAdd leaves this list alone when the
        // layout also has a rule for the config bundle.
        byBundle[NewBundleManager.configBundleName] = configAssets;
        // A rule whose directories yield no files still gets an empty bundle, so each rule's name
        // appears in the manifest and the version configuration.
        foreach (var rule in layout.bundles.Keys)
            byBundle.TryAdd(rule, new List<SourceAsset>());

        var dependencies = FindDependencies(assets);
        // Ordinal order makes the manifest's order independent of dictionary order and of the
        // machine's culture.
        var logicalNames = byBundle.Keys.OrderBy(n => n, StringComparer.Ordinal).ToList();
        var files = new Dictionary<string, byte[]>();
        var manifestDeps = new List<KeyValuePair<string, string[]>>();
        foreach (var logical in logicalNames)
        {
            // FindDependencies has no entry for a bundle without outside references, hence the
            // empty array. Names are sorted before they are encoded, so the order follows the
            // logical names.
            var deps = dependencies.TryGetValue(logical, out var d) ? d.OrderBy(x => x, StringComparer.Ordinal).Select(Final).ToArray() : [];
            var entries = byBundle[logical].Select(a => BundleArchiveEntry.FromName(a.Name, a.Data)).ToList();
            files[logical] = BundleArchive.ToBytes(Final(logical), deps, entries);
            manifestDeps.Add(new(Final(logical), deps));
        }
        // Built after the loop because it needs every bundle's dependencies. It has none itself
        // and is not listed in its own content.
        files[ManifestBundle] = BundleArchive.ToBytes(ManifestBundle, [],
        [
            new BundleArchiveEntry(BundleArchive.ManifestAssetName, BundleArchive.ManifestKind,
                Encoding.UTF8.GetBytes(AssetBundleManifest.ToJson(manifestDeps))),
        ]);
        // Added only now: the loop above must not look for the manifest in byBundle, but the
        // version configuration and the shipped record below must include it.
        logicalNames.Add(ManifestBundle);

        var config = new BundleVersionConfig
        {
            version = options.Version,
            min_app_version = options.MinAppVersion,
            platform = options.Platform,
            compile_type = options.CompileType,
            bundle_name_encoded = options.EncodeNames,
        };
        config.setTime();
        var names = new Dictionary<string, string>();
        foreach (var logical in logicalNames)
        {
            var bytes = files[logical];
            // Both sizes are the length of the same bytes, because the file is written exactly as
            // serialized here. The hash covers these bytes too, so any change in content changes
            // the hash.
            var info = new BundleInfo
            {
                name = Final(logical),
                hash = MD5Hash.HashBytes(System.Security.Cryptography.MD5.HashData(bytes)),
                size = (uint)bytes.Length,
                origin_size = (uint)bytes.Length,
            };
            // Keyed by the final name, whereas files and names are keyed by the logical one; names
            // is the bridge between the two.
            config.bundles[info.name] = info;
            names[logical] = info.name;
            config.size += info.size;
        }
        config.origin_size = config.size;
        config.count = config.bundles.Count;
        // One digest for the whole set: each bundle's hash name plus a line feed, sorted by final
        // name and joined. Sorting keeps it the same for the same bundles whatever the dictionary
        // order, and a change in one bundle's hash changes it.
        config.md5 = MD5Hash.HashString(string.Concat(config.bundles.Values.OrderBy(b => b.name, StringComparer.Ordinal)
            .Select(b => b.GetHashName() + "\n")));

        var shipped = Shipped(layout, logicalNames, names, config);
        // The output folder gets the shipped bundles and their record, the server folder every
        // bundle and no record. Both get the same full version configuration.
        WriteFolder(options.OutputPath, config, files, names, shipped.Keys.ToHashSet(), shipped);
        if (options.ServerPath != null) WriteFolder(options.ServerPath, config, files, names, config.bundles.Keys.ToHashSet(), null);
        return new BuildResult(config, names, shipped);
    }

    /// <summary>
    /// Missing files, malformed JSON, a JSON null and a layout without bundles all become a
    /// BuildException, so callers may rely on bundles being set.
    /// </summary>
    static BundleConfig ReadLayout(string file)
    {
        if (!File.Exists(file)) throw new BuildException("no " + BundleManager.bundleConfigName + " at " + file);
        BundleConfig? layout;
        try
        {
            layout = JsonConvert.DeserializeObject<BundleConfig>(File.ReadAllText(file));
        }
        catch (JsonException e)
        {
            throw new BuildException(file + ": " + e.Message);
        }
        if (layout?.bundles == null) throw new BuildException(file + ": no bundles");
        foreach (var name in layout.bundles.Keys)
        {
            if (name == ManifestBundle) throw new BuildException("the bundle name \"manifest\" is the manifest's own");
            // With encoding off the name becomes the start of a file name, so separators would
            // lead into another folder and a dot would keep BundleFilePattern from recognizing the
            // file as stale.
            if (name.Length == 0 || name.IndexOfAny(['.', '/', '\\']) >= 0)
                throw new BuildException("the bundle name '" + name + "' cannot be a file name (no dots or separators)");
        }
        return layout;
    }

    /// <summary>
    /// Name is the path relative to the source with forward slashes, extension included; Bundle is
    /// the logical bundle name, never the encoded one.
    /// </summary>
    sealed record SourceAsset(string Name, string Bundle, byte[] Data);

    /// <summary>
    /// Reads every file the rules name into memory. A rule directory may also be a single file, and
    /// a path that is neither fails the build.
    /// </summary>
    static List<SourceAsset> CollectAssets(string source, BundleConfig layout)
    {
        // Remembers which bundle took each file. Ignoring case means that "A.png" and "a.png"
        // clash, as does a file reached twice through overlapping directories of one rule.
        var owner = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var assets = new List<SourceAsset>();
        foreach (var (bundle, rule) in layout.bundles.OrderBy(b => b.Key, StringComparer.Ordinal))
        {
            foreach (var dir in rule.dirs ?? [])
            {
                var full = Path.GetFullPath(Path.Combine(source, dir));
                // The separator is part of the prefix so that a sibling does not pass: with the
                // source "/w/src", the path "/w/src2/a" starts with "/w/src" but not with
                // "/w/src/".
                if (!full.StartsWith(source + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                    throw new BuildException($"bundle '{bundle}': '{dir}' lies outside the source");
                IEnumerable<string> found = Directory.Exists(full)
                    ? Directory.EnumerateFiles(full, "*", SearchOption.AllDirectories)
                    : File.Exists(full) ? [full] : throw new BuildException($"bundle '{bundle}': '{dir}' does not exist");
                // The file system promises no order, and the order of entries goes into the
                // archive bytes and so into the hash; sorting keeps equal sources equal.
                foreach (var file in found.OrderBy(f => f, StringComparer.Ordinal))
                {
                    var name = Path.GetRelativePath(source, file).Replace('\\', '/');
                    if (Path.GetFileName(name).StartsWith('.')) continue;
                    // An exclusion matches one file exactly or a whole folder. "Assets/Res/a"
                    // drops "Assets/Res/a/b.png" but keeps "Assets/Res/ab.png", thanks to the
                    // slash added after trimming.
                    if (rule.excluded_assets?.Any(x => name == x || name.StartsWith(x.TrimEnd('/') + "/", StringComparison.Ordinal)) == true) continue;
                    if (!owner.TryAdd(name, bundle))
                        throw new BuildException($"'{name}' is packed by both '{owner[name]}' and '{bundle}'");
                    assets.Add(new SourceAsset(name, bundle, File.ReadAllBytes(file)));
                }
            }
        }
        return assets;
    }

    /// <summary>The packed sheets and their map join the one bundle whose rule is of type sprite_sheet.</summary>
    static void AddSheets(List<SourceAsset> assets, string source, BundleConfig layout, BuildOptions options)
    {
        var sheets = SheetBuilder.Build(source, options.ResourceRoot.Trim('/'), options.Platform);
        // Without sheets the layout needs no sprite_sheet rule, so the count of such rules is
        // checked only after this.
        if (sheets.Count == 0) return;
        var rules = layout.bundles.Where(b => b.Value.type == BundleType.sprite_sheet).Select(b => b.Key).ToList();
        if (rules.Count != 1)
            throw new BuildException(SheetBuilder.ConfigName + " needs exactly one bundle rule of type sprite_sheet, not " + rules.Count);
        foreach (var sheet in sheets)
        {
            if (assets.Any(a => string.Equals(a.Name, sheet.Name, StringComparison.OrdinalIgnoreCase)))
                throw new BuildException($"'{sheet.Name}' is both a source file and a packed sheet's");
            assets.Add(new SourceAsset(sheet.Name, rules[0], sheet.Data));
        }
    }

    /// <summary>
    /// Fills three lookups: scenes by file stem, shaders by declared name, and assets under the
    /// resource root by requested path. With the root "Assets/Res", the file
    /// "Assets/Res/ui/a.prefab" is requested as "ui/a". Two assets with one key fail the build,
    /// since a request could not tell them apart.
    /// </summary>
    static AssetToBundleMap BuildMap(List<SourceAsset> assets, string resourceRoot, Func<string, string> final)
    {
        var map = new AssetToBundleMap();
        var prefix = resourceRoot.Length == 0 ? "" : resourceRoot + "/";
        foreach (var a in assets)
        {
            var kind = BundleArchiveEntry.KindOf(a.Name);
            var stem = Path.GetFileNameWithoutExtension(a.Name);
            var bundle = final(a.Bundle);
            if (kind == ".scene")
            {
                if (!map.sceneBundleMap.TryAdd(stem, bundle)) throw new BuildException($"two scenes are named '{stem}'");
                // A scene is found by its stem alone, so it gets no requested path even when it
                // lies under the resource root.
                continue;
            }
            if (a.Name.EndsWith(SpriteListSuffix, StringComparison.OrdinalIgnoreCase)) continue;
            // The pattern is always true and only names the value for the TryAdd and the message.
            // A shader that is added here goes on and may get a requested path as well.
            if (kind == ".shader" && ShaderName(a) is var shaderName && !map.shaderBundleMap.TryAdd(shaderName, new(a.Name, bundle)))
                throw new BuildException($"two shaders are named '{shaderName}'");
            // Assets outside the resource root are still packed and can still be reference
            // targets; they just have no requested path.
            if (!a.Name.StartsWith(prefix, StringComparison.Ordinal)) continue;
            var path = a.Name[prefix.Length..];
            // Cuts the extension, so "ui/a.png" and "ui/a.prefab" would both be "ui/a" and are
            // refused.
            path = path[..^kind.Length];
            if (!map.assetBundleMap.TryAdd(path, new(a.Name, bundle)))
                throw new BuildException($"'{a.Name}' and '{map.assetBundleMap[path].Key}' are both requested as '{path}'");
        }
        return map;
    }

    /// <summary>The name a shader is found by: the one its file declares, else the file's.</summary>
    static string ShaderName(SourceAsset shader)
    {
        try
        {
            return JObject.Parse(Encoding.UTF8.GetString(shader.Data)).Value<string>("name") is { Length: > 0 } declared
                ? declared
                : Path.GetFileNameWithoutExtension(shader.Name);
        }
        catch (JsonReaderException e)
        {
            throw new BuildException(shader.Name + ": " + e.Message);
        }
    }

    /// <summary>A bundle depends on every other bundle that holds an asset its templates or scenes refer to.</summary>
    static Dictionary<string, HashSet<string>> FindDependencies(List<SourceAsset> assets)
    {
        // Indexes all assets before any reference is read, so a reference may point to a bundle
        // that comes later. Each asset is entered with and without its extension; where two share
        // the shorter form, the first keeps it.
        var holder = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var a in assets)
        {
            holder.TryAdd(a.Name, a.Bundle);
            var kind = BundleArchiveEntry.KindOf(a.Name);
            if (kind.Length > 0) holder.TryAdd(a.Name[..^kind.Length], a.Bundle);
        }
        var result = new Dictionary<string, HashSet<string>>();
        foreach (var a in assets.Where(a => ReferencingKinds.Contains(BundleArchiveEntry.KindOf(a.Name))))
        {
            JToken document;
            try
            {
                document = JToken.Parse(Encoding.UTF8.GetString(a.Data));
            }
            catch (JsonReaderException e)
            {
                throw new BuildException(a.Name + ": " + e.Message);
            }
            // The path finds "asset" properties at any depth, and the filter drops those whose
            // value is an object or array.
            foreach (var reference in document.SelectTokens("$..asset").OfType<JValue>())
            {
                // References to unknown assets are passed over without an error, and a bundle
                // never depends on itself. Only direct references count: if a refers to b and b to
                // c, a lists b alone.
                if (reference.Value is not string target || !holder.TryGetValue(target, out var other) || other == a.Bundle) continue;
                if (!result.TryGetValue(a.Bundle, out var deps)) result[a.Bundle] = deps = new HashSet<string>();
                deps.Add(other);
            }
        }
        return result;
    }

    /// <summary>The bundles of the group "local" (all of them without groups), plus the config and the manifest.</summary>
    static Dictionary<string, LocalBundleInfo> Shipped(BundleConfig layout, List<string> logicalNames,
        Dictionary<string, string> names, BundleVersionConfig config)
    {
        // Names in the local group that no bundle has fall away below, because the loop runs over
        // logicalNames.
        var local = layout.groups == null ? logicalNames.ToHashSet() : layout.getLocalGroupBundles();
        local.Add(NewBundleManager.configBundleName);
        local.Add(ManifestBundle);
        var shipped = new Dictionary<string, LocalBundleInfo>();
        foreach (var logical in logicalNames.Where(local.Contains))
        {
            var name = names[logical];
            // The config and the manifest ship even when no group names them; without a rule, or
            // with a rule of local type none, a bundle is recorded as essential.
            var type = layout.bundles.TryGetValue(logical, out var rule) && rule.local_type != LocalType.none
                ? rule.local_type
                : LocalType.essential;
            shipped[name] = new LocalBundleInfo { name = name, hash = config.bundles[name].hash, local_type = type };
        }
        return shipped;
    }

    /// <summary>
    /// The include set holds final names, while files is keyed by logical ones. The configuration
    /// is written whole, so it also lists bundles left out of this folder. It comes after the
    /// bundles, so a failed bundle write leaves the previous configuration in place.
    /// </summary>
    static void WriteFolder(string folder, BundleVersionConfig config, Dictionary<string, byte[]> files,
        Dictionary<string, string> names, HashSet<string> include, Dictionary<string, LocalBundleInfo>? shipped)
    {
        Directory.CreateDirectory(folder);
        var written = new HashSet<string>();
        foreach (var (logical, bytes) in files)
        {
            var info = config.bundles[names[logical]];
            if (!include.Contains(info.name!)) continue;
            var fileName = info.GetHashName();
            File.WriteAllBytes(Path.Combine(folder, fileName), bytes);
            written.Add(fileName);
        }
        // bundle files of earlier builds would only mislead whoever serves this folder
        foreach (var stale in Directory.EnumerateFiles(folder).Where(f => BundleFilePattern().IsMatch(Path.GetFileName(f))))
            if (!written.Contains(Path.GetFileName(stale))) File.Delete(stale);
        File.WriteAllText(Path.Combine(folder, BundleVersionManager.configName), JsonConvert.SerializeObject(config, Formatting.Indented));
        if (shipped != null)
            File.WriteAllText(Path.Combine(folder, BundleVersionManager.allLocalBundleConfigName),
                JsonConvert.SerializeObject(shipped, Formatting.Indented));
    }
}
