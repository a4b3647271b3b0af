/// <summary>The reply of the resource version check; keys map to fields by name, missing ones stay empty.</summary>
public class GetLatestGameInfoResponse
{
    public string? error;

    /// <summary>An <see cref="ErrorCode"/> value; 0 means no error.</summary>
    public int error_code;

    public ResourceInfo? resource_info;
    public ExternalResourceInfo? external_resource_info;
    public Il2cppPatchInfo? il2cpp_patch_info;
    public ServerInfo[]? server_infos;
}
