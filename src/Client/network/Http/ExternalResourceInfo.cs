/// <summary>The external resource package that the version check says is due.</summary>
public class ExternalResourceInfo
{
    public string? md5;
    public string? url;

    /// <summary>Bytes.</summary>
    public uint size;
}
