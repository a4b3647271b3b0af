/// <summary>One sheet's packing rule: its source directories, scale, alpha handling and the sheets it was split into.</summary>
public class SpriteSheetInfo
{
    public bool heuristic_mask;
    public byte edge_extrude;
    public bool is_from_interface;
    public int alpha_threshold;
    public bool multi_pack;
    public int max_size;
    public float scale;
    public byte split_alpha_type;
    public bool is_sub_pack;
    public string[]? dirs;
    public string[]? sub_pack_names;
    public SpriteSheetInfo?[]? sub_pack_infos;

    public float getScale() => scale < 0.001f ? 1f : scale;

    public bool isLeaf() => sub_pack_names == null || sub_pack_names.Length == 0;

    public bool isRoot() => !is_sub_pack;

    /// <summary>
    /// For each entry of the directories: every file ending in <paramref name="ext"/> below resPath/entry, or the single
    /// file resPath/entry + ext when that is no directory; with <paramref name="deleteResPath"/> each is cut at its
    /// last <paramref name="ext"/> and loses the leading resPath + "/".
    /// </summary>
    public List<string> getFiles(string resPath, string ext, bool deleteResPath)
    {
        var files = new List<string>();
        if (dirs == null) return files;
        foreach (var entry in dirs)
        {
            var dir = resPath + "/" + entry;
            if (Directory.Exists(dir))
            {
                var found = Directory.GetFiles(dir, "*", SearchOption.AllDirectories)
                    .Where(f => f.EndsWith(ext, StringComparison.Ordinal))
                    .Select(f => f.Replace('\\', '/'))
                    .ToList();
                found.Sort(StringComparer.Ordinal);
                files.AddRange(found);
            }
            else if (File.Exists(dir + ext))
                files.Add(dir + ext);
        }
        if (!deleteResPath) return files;
        var prefix = resPath + "/";
        return files.Select(f =>
        {
            var cut = f[..f.LastIndexOf(ext, StringComparison.Ordinal)];
            return cut.StartsWith(prefix, StringComparison.Ordinal) ? cut[prefix.Length..] : cut;
        }).ToList();
    }

    public bool hasFiles(string resPath, string ext) => getFiles(resPath, ext, false).Count > 0;

    public bool isJpg(string resPath) => hasFiles(resPath, ".jpg");

    public bool isPng(string resPath) => hasFiles(resPath, ".png");

    internal void Write(BinaryWriter writer)
    {
        writer.Write(scale);
        writer.Write(split_alpha_type);
        writer.Write(is_sub_pack);
        RecordBinary.WriteTexts(writer, sub_pack_names);
        if (!is_sub_pack) RecordBinary.WriteTexts(writer, dirs);
    }

    internal static SpriteSheetInfo Read(BinaryReader reader)
    {
        var info = new SpriteSheetInfo
        {
            scale = reader.ReadSingle(),
            split_alpha_type = reader.ReadByte(),
            is_sub_pack = reader.ReadBoolean(),
            sub_pack_names = RecordBinary.ReadTexts(reader),
        };
        if (!info.is_sub_pack) info.dirs = RecordBinary.ReadTexts(reader);
        return info;
    }
}
