/// <summary>The packing rules of every sprite sheet of a build, by sheet name.</summary>
public class SpriteSheetConfig : Dictionary<string, SpriteSheetInfo>
{
    /// <summary>The binary form, sheets in ascending order of name.</summary>
    public byte[] ToBytes()
    {
        using var stream = new MemoryStream();
        using (var writer = RecordBinary.Writer(stream))
        {
            writer.Write(Count);
            foreach (var sheetName in Keys.OrderBy(k => k, StringComparer.Ordinal))
            {
                writer.Write(sheetName);
                this[sheetName].Write(writer);
            }
        }
        return stream.ToArray();
    }

    /// <summary>Reads the binary form; damaged bytes raise to the caller.</summary>
    public static SpriteSheetConfig CreateFromBytes(byte[] bytes)
    {
        using var reader = RecordBinary.Reader(bytes);
        var config = new SpriteSheetConfig();
        var count = RecordBinary.ReadCount(reader);
        for (int i = 0; i < count; i++)
        {
            var sheetName = reader.ReadString();
            config[sheetName] = SpriteSheetInfo.Read(reader);
        }
        return config;
    }

    /// <summary>Adds the sheet and, through its sub-packs, theirs; a sheet met again is not walked twice.</summary>
    public void getSpriteSheetGroup(string name, HashSet<string> result)
    {
        if (!TryGetValue(name, out var info) || !result.Add(name) || info.sub_pack_names == null) return;
        foreach (var sub in info.sub_pack_names) getSpriteSheetGroup(sub, result);
    }

    /// <summary>Fills each sheet's sub-pack records from its sub-pack names; an unknown name gives a null element.</summary>
    public void initSubPacks()
    {
        foreach (var info in Values)
            info.sub_pack_infos = info.sub_pack_names?.Select(n => TryGetValue(n, out var sub) ? sub : null).ToArray();
    }

    /// <summary>Removes the sheet and its sub-packs.</summary>
    public void DeleteSpriteSheet(string name)
    {
        var group = new HashSet<string>();
        getSpriteSheetGroup(name, group);
        foreach (var sheet in group) Remove(sheet);
    }

    /// <summary>Sheets with a directory equal to the path, below it, or above it.</summary>
    public List<string> getSpriteSheetNames(string path)
    {
        var names = new List<string>();
        foreach (var (sheetName, info) in this)
        {
            if (info.dirs == null) continue;
            if (info.dirs.Any(d => d == path || d.StartsWith(path + "/", StringComparison.Ordinal) || path.StartsWith(d, StringComparison.Ordinal)))
                names.Add(sheetName);
        }
        return names;
    }

    /// <summary>
    /// The first sheet (a root one when <paramref name="isRoot"/>, else one without sub-packs) with a directory that
    /// the path equals, lies below, or names a file of with an extension; null when none.
    /// </summary>
    public string? getSpriteSheetName(string path, bool isRoot)
    {
        foreach (var (sheetName, info) in this)
        {
            if (isRoot ? !info.isRoot() : !info.isLeaf()) continue;
            if (info.dirs == null) continue;
            foreach (var d in info.dirs)
            {
                if (!path.StartsWith(d, StringComparison.Ordinal)) continue;
                if (path.Length == d.Length || d.EndsWith('/') || path[d.Length] is '/' or '.') return sheetName;
            }
        }
        return null;
    }
}
