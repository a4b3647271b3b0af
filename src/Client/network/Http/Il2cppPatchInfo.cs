/// <summary>The native code patch that the version check says is due.</summary>
public class Il2cppPatchInfo
{
    /// <summary>Download hosts.</summary>
    public string[]? urls;

    /// <summary>The patch archive's name, which carries its MD5 and versions.</summary>
    public string? file_name;

    /// <summary>Bytes.</summary>
    public uint size;
}
