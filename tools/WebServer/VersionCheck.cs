using System.Text.Json.Nodes;

namespace WebServer;

/// <summary>
/// "/resource/version": the reply file of the data folder, with "{server}" standing for this server's own address,
/// completed from what is published under "update/": the bundle configuration, the external package and the native
/// patch, each with its download size. Fields the reply file sets itself are kept, so a test can answer any branch.
/// A check without the client's identity is refused with the error code for bad data.
/// </summary>
public static class VersionCheck
{
    public const string ReplyFile = "resource_version.json";

    static readonly string[] RequiredKeys = ["device_id", "platform", "compile_type", "app_version"];

    public static async Task Answer(HttpContext context, string dataPath)
    {
        var missing = RequiredKeys.Where(k => string.IsNullOrEmpty(context.Request.Query[k])).ToArray();
        if (missing.Length > 0)
        {
            await Replies.Json(context, StatusCodes.Status200OK,
                new { error = "missing " + string.Join(", ", missing), error_code = -3 });
            return;
        }
        var path = Path.Combine(dataPath, ReplyFile);
        if (!File.Exists(path))
        {
            await Replies.Json(context, StatusCodes.Status500InternalServerError,
                new { error = "the server has no " + ReplyFile, error_code = -1 });
            return;
        }
        var self = context.Request.Scheme + "://" + context.Request.Host + "/";
        var text = (await File.ReadAllTextAsync(path, context.RequestAborted)).Replace("{server}", self, StringComparison.Ordinal);
        JsonObject? reply;
        try
        {
            reply = JsonNode.Parse(text) as JsonObject;
        }
        catch (System.Text.Json.JsonException)
        {
            // a reply file that is no JSON is sent as it is: the client's handling of it is under test
            reply = null;
        }
        if (reply != null) Published.Complete(reply, dataPath, self, context.Request.Query["external_resource_md5"], context.Request.Query["il2cpp_patch_md5"]);
        context.Response.ContentType = "application/json; charset=utf-8";
        await context.Response.WriteAsync(reply?.ToJsonString() ?? text, context.RequestAborted);
    }
}
