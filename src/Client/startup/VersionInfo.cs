/// <summary>The record of the built-in resource "version".</summary>
public class VersionInfo
{
    public CompileType compile_type = CompileType.dev;
    public string version = "1.0.0";

    /// <summary>Sent in web requests and compared by the server.</summary>
    public int version_number;

    public int build_number;
    public ulong build_time;
}
