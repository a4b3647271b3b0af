using Engine;

/// <summary>The bundle layout of a build ("bundle_config.txt"): bundle rules and named groups of bundles.</summary>
public class BundleConfig
{
    public const string localGroupName = "local";

    public BundleLayer bundles = new();
    public string[]? local_files;
    public Dictionary<string, BundleGroup>? groups;

    /// <summary>The binary form; null (logged) when the bytes do not read.</summary>
    public static BundleConfig? createByBytes(byte[] bytes)
    {
        try
        {
            using var reader = RecordBinary.Reader(bytes);
            var config = new BundleConfig();
            var count = RecordBinary.ReadCount(reader);
            for (int i = 0; i < count; i++)
            {
                var bundleName = reader.ReadString();
                config.bundles[bundleName] = Bundle.Read(reader);
            }
            if (RecordBinary.AtEnd(reader)) return config;
            var groupCount = RecordBinary.ReadCount(reader);
            config.groups = new Dictionary<string, BundleGroup>();
            for (int i = 0; i < groupCount; i++)
            {
                var groupName = reader.ReadString();
                config.groups[groupName] = BundleGroup.Read(reader);
            }
            return config;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException)
        {
            Debug.LogError("BundleConfig.createByBytes: " + e.Message);
            return null;
        }
    }

    /// <summary>The binary form; a configuration without groups writes nothing after the rules.</summary>
    public byte[]? toBytes()
    {
        try
        {
            using var stream = new MemoryStream();
            using (var writer = RecordBinary.Writer(stream))
            {
                writer.Write(bundles.Count);
                foreach (var (bundleName, bundle) in bundles)
                {
                    writer.Write(bundleName);
                    bundle.Write(writer);
                }
                if (groups != null)
                {
                    writer.Write(groups.Count);
                    foreach (var (groupName, group) in groups)
                    {
                        writer.Write(groupName);
                        group.Write(writer);
                    }
                }
            }
            return stream.ToArray();
        }
        catch (Exception e) when (e is ArgumentException or IOException)
        {
            Debug.LogError("BundleConfig.toBytes: " + e.Message);
            return null;
        }
    }

    public Bundle? getBundle(string name) => name != null && bundles.TryGetValue(name, out var b) ? b : null;

    public HashSet<string> getAllBundles() => new(bundles.Keys);

    public BundleGroup? getBundleGroup(string? name) =>
        name != null && groups != null && groups.TryGetValue(name, out var g) ? g : null;

    /// <summary>Adds the group's bundles and, through its sub-groups, theirs; a group met again is not walked twice.</summary>
    public void getGroupBundles(string name, HashSet<string> set) => AddGroupBundles(name, set, new HashSet<string>());

    void AddGroupBundles(string name, HashSet<string> set, HashSet<string> walked)
    {
        if (!walked.Add(name) || getBundleGroup(name) is not { } group) return;
        if (group.bundles != null) set.UnionWith(group.bundles);
        if (group.groups == null) return;
        foreach (var sub in group.groups) AddGroupBundles(sub, set, walked);
    }

    /// <summary>The bundles shipped inside the application package: those of the group "local".</summary>
    public HashSet<string> getLocalGroupBundles()
    {
        var set = new HashSet<string>();
        getGroupBundles(localGroupName, set);
        return set;
    }

    /// <summary>Every source directory to the bundle that packs it; a directory given twice keeps its first bundle.</summary>
    public Dictionary<string, string> TextAssetToDirBundleMap()
    {
        var map = new Dictionary<string, string>();
        foreach (var (bundleName, bundle) in bundles)
        {
            if (bundle.dirs == null) continue;
            foreach (var dir in bundle.dirs)
                if (!map.TryAdd(dir, bundleName))
                    Debug.LogError("TextAssetToDirBundleMap: " + dir + " repeated");
        }
        return map;
    }
}
