/// <summary>One bundle rule of a build: what it packs, from which source directories, and how it ships.</summary>
public class Bundle
{
    public BundleType type;
    public bool split_by_scene;
    public LocalType local_type;
    public string[]? dirs;
    public string[]? excluded_assets;
    public bool is_dependenced;
    public int max_asset_num_per_bundle;
    public int max_size_per_bundle;

    /// <summary>Only the type (by name) and the directories are in the binary form.</summary>
    internal void Write(BinaryWriter writer)
    {
        writer.Write(type.ToString());
        RecordBinary.WriteTexts(writer, dirs);
    }

    internal static Bundle Read(BinaryReader reader)
    {
        var typeName = reader.ReadString();
        if (!Enum.TryParse<BundleType>(typeName, out var type) || !Enum.IsDefined(type))
            throw new InvalidDataException("unknown bundle type " + typeName);
        return new Bundle { type = type, dirs = RecordBinary.ReadTexts(reader) };
    }
}
