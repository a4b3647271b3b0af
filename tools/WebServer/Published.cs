using System.Text.Json.Nodes;

namespace WebServer;

/// <summary>
/// What a publish left under "update/" of the data folder: "bundles/" (every bundle file and "version_config.txt"),
/// "external/" (one package file) and "patch/" (one native patch archive). The reply names them by this server's
/// address; the files themselves are served by <see cref="UpdateFiles"/>.
/// </summary>
public static class Published
{
    public const string Folder = "update";
    public const string Bundles = "bundles";
    public const string External = "external";
    public const string Patch = "patch";

    public static string BundleFolder(string dataPath) => Path.Combine(dataPath, Folder, Bundles);

    /// <summary>
    /// Adds the published configuration, package and patch where the reply does not set them itself; a package or
    /// patch whose md5 the client reports as installed is not offered again.
    /// </summary>
    public static void Complete(JsonObject reply, string dataPath, string self, string? clientPackageMd5 = null, string? clientPatchMd5 = null)
    {
        var configFile = Path.Combine(BundleFolder(dataPath), "version_config.txt");
        if (File.Exists(configFile) && JsonNode.Parse(File.ReadAllText(configFile)) is JsonObject config)
        {
            if (reply["resource_info"] is not JsonObject resource) reply["resource_info"] = resource = new JsonObject();
            resource["urls"] ??= new JsonArray(self + Bundles + "/");
            resource["config_md5"] = config["md5"]?.DeepClone();
            resource["config"] = config;
        }
        if (!reply.ContainsKey("external_resource_info") && OneFile(dataPath, External) is { } package &&
            package.Name.Split('_')[1] != clientPackageMd5)
            reply["external_resource_info"] = new JsonObject
            {
                ["md5"] = package.Name.Split('_')[1],
                ["url"] = self + External + "/" + package.Name,
                ["size"] = package.Length,
            };
        if (!reply.ContainsKey("il2cpp_patch_info") && OneFile(dataPath, Patch) is { } patch && patch.Name.Split('_')[1] != clientPatchMd5)
            reply["il2cpp_patch_info"] = new JsonObject
            {
                ["urls"] = new JsonArray(self + Patch),
                ["file_name"] = patch.Name,
                ["size"] = patch.Length,
            };
    }

    static FileInfo? OneFile(string dataPath, string kind)
    {
        var dir = new DirectoryInfo(Path.Combine(dataPath, Folder, kind));
        return dir.Exists ? dir.GetFiles().Where(f => !f.Name.StartsWith('.')).OrderBy(f => f.Name, StringComparer.Ordinal).FirstOrDefault() : null;
    }
}
