using System.Text.RegularExpressions;

namespace WebServer;

/// <summary>
/// The scripts' web API, "index2.php?r=&lt;route&gt;" by GET or POST: the reply file "api/&lt;route&gt;.json" of
/// the data folder. A route is letters, digits and "_" in segments joined by "/", so it never leaves that folder.
/// </summary>
public static partial class ScriptApi
{
    [GeneratedRegex("^[A-Za-z0-9_]+(/[A-Za-z0-9_]+)*$")]
    private static partial Regex RoutePattern();

    public static async Task Answer(HttpContext context, string dataPath)
    {
        var route = context.Request.Query["r"].ToString();
        if (!RoutePattern().IsMatch(route))
        {
            await Replies.Json(context, StatusCodes.Status400BadRequest, new { error = "bad route", error_code = -3 });
            return;
        }
        var path = Path.Combine(dataPath, "api", route + ".json");
        if (!File.Exists(path))
        {
            await Replies.Json(context, StatusCodes.Status404NotFound, new { error = "no API " + route, error_code = -1 });
            return;
        }
        context.Response.ContentType = "application/json; charset=utf-8";
        await context.Response.SendFileAsync(path);
    }
}
