/*
 * Turns the command line into one PublishOptions and hands it to Publisher.Publish. Arguments are
 * read left to right, a repeated option replacing its earlier value, and reading stops at the
 * first bad one. The exit code tells a calling script the outcome: 0 for a publish, 1 when it ends
 * in a BuildException, 2 for a bad command line, which is found before Publish runs.
 */
using System.Globalization;
using UpdatePublisher;

// publishes a version of the sample game into the web server's data folder
static int Usage(string? problem)
{
    if (problem != null) Console.Error.WriteLine(problem);
    Console.Error.WriteLine("usage: UpdatePublisher --game DIR --data DIR [--version N] [--lua-overlay DIR] [--native-patch] [--no-package]");
    return 2;
}

string? game = null, data = null, overlay = null;
int version = 2;
bool patch = false, package = true;
for (int i = 0; i < args.Length; i++)
{
    // Moves the loop's own i onto the value, so the loop does not take it for an option:
    // "--version" at 4 reads args[5] and the loop goes on at 6.
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
    try
    {
        switch (args[i])
        {
            case "--game": game = Next(); break;
            case "--data": data = Next(); break;
            case "--version": version = int.Parse(Next(), CultureInfo.InvariantCulture); break;
            case "--lua-overlay": overlay = Next(); break;
            case "--native-patch": patch = true; break;
            case "--no-package": package = false; break;
            default: return Usage("unknown argument " + args[i]);
        }
    }
    catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
    {
        return Usage(e.Message);
    }
}
if (game == null || data == null) return Usage("--game and --data are required");
try
{
    var config = Publisher.Publish(new PublishOptions
    {
        GamePath = game, DataPath = data, Version = version, LuaOverlay = overlay, NativePatch = patch, ExternalPackage = package,
    });
    Console.WriteLine($"published version {config.version} ({config.count} bundles) into {Path.Combine(data, "update")}");
    return 0;
}
catch (BundleTool.BuildException e)
{
    Console.Error.WriteLine("publish failed: " + e.Message);
    return 1;
}
