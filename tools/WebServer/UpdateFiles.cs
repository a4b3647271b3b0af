using System.Text.RegularExpressions;

namespace WebServer;

/// <summary>
/// The published files by their download addresses: "bundles/{platform}/{flavour}/{name}_{hash}",
/// "external/{file}" and "patch/{flavour}/{file}", with byte ranges; names never leave their folder. A
/// <see cref="FaultPlan"/> can spoil answers on purpose.
/// </summary>
public static partial class UpdateFiles
{
    [GeneratedRegex(@"^[A-Za-z0-9._\-]+$")]
    private static partial Regex SafeName();

    public static Task Answer(HttpContext context, string dataPath, string kind, string file, FaultPlan faults)
    {
        if (!SafeName().IsMatch(file) || file.StartsWith('.'))
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return Task.CompletedTask;
        }
        var path = Path.Combine(dataPath, Published.Folder, kind, file);
        if (!File.Exists(path))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        }
        return faults.Serve(context, path, kind);
    }
}
