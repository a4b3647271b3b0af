/// <summary>The dependency table of the earlier bundle scheme: bundles, groups of them, and each path's group.</summary>
public class DependienceInfo
{
    public string[]? bundles;
    public DependienceGroup[]? groups;
    public Dictionary<string, short> pathGroupMap = new();

    /// <summary>Null for no bytes; damaged bytes raise to the caller.</summary>
    public static DependienceInfo? CreateByBytes(byte[]? bytes)
    {
        if (bytes == null || bytes.Length == 0) return null;
        using var reader = RecordBinary.Reader(bytes);
        var info = new DependienceInfo { bundles = RecordBinary.ReadTexts(reader) };
        var groupCount = RecordBinary.ReadCount(reader);
        info.groups = new DependienceGroup[Math.Max(groupCount, 0)];
        for (int i = 0; i < info.groups.Length; i++)
            info.groups[i] = new DependienceGroup { bundleIndexs = reader.ReadBytes(RecordBinary.ReadCount(reader)) };
        var pathCount = RecordBinary.ReadCount(reader);
        for (int i = 0; i < pathCount; i++)
        {
            var path = reader.ReadString();
            info.pathGroupMap[path] = reader.ReadInt16();
        }
        return info;
    }
}
