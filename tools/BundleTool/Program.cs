/*
 * Command line front end: reads the options into variables, hands them to BundleBuilder.Build and
 * reports the outcome. The exit code is 0 after a build, 1 when the source cannot be built and 2
 * for wrong arguments, in which case no build starts.
 */
using BundleTool;

// packs a bundle source into bundles with their manifest, map and version files
static int Usage(string? problem)
{
    if (problem != null) Console.Error.WriteLine(problem);
    Console.Error.WriteLine("usage: BundleTool --source DIR --out DIR [--server DIR] [--res-root Assets/Res] [--version N]");
    Console.Error.WriteLine("                  [--min-app-version N] [--encode-names] [--platform android|ios] [--compile-type dev]");
    return 2;
}

// Null means not given, which lets the required paths be checked and the others fall back after
// parsing. A repeated option keeps its last value.
string? source = null, output = null, server = null, resRoot = null, platform = null, compileType = null;
int version = 1, minApp = 0;
var encode = false;
for (int i = 0; i < args.Length; i++)
{
    // Moves the loop's own index, so the value is not read as an option in the next round. When
    // the value is missing the index stays put and the message names the option.
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
    try
    {
        switch (args[i])
        {
            case "--source": source = Next(); break;
            case "--out": output = Next(); break;
            case "--server": server = Next(); break;
            case "--res-root": resRoot = Next(); break;
            case "--version": version = int.Parse(Next()); break;
            case "--min-app-version": minApp = int.Parse(Next()); break;
            case "--encode-names": encode = true; break;
            case "--platform": platform = Next(); break;
            case "--compile-type": compileType = Next(); break;
            default: return Usage("unknown argument " + args[i]);
        }
    }
    catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
    {
        // Covers a missing value, a number like "abc" and one too large for an int, such as
        // 99999999999.
        return Usage(e.Message);
    }
}
if (source == null || output == null) return Usage("--source and --out are required");

try
{
    // These fallbacks repeat the defaults of BuildOptions, which never apply here because each
    // property is set; change both together.
    var result = BundleBuilder.Build(new BuildOptions
    {
        SourcePath = source,
        OutputPath = output,
        ServerPath = server,
        ResourceRoot = resRoot ?? "Assets/Res",
        Version = version,
        MinAppVersion = minApp,
        EncodeNames = encode,
        Platform = platform ?? "android",
        CompileType = compileType ?? "dev",
    });
    // The bundle count includes the config and manifest bundles, so three ordinary rules report 5.
    Console.WriteLine($"{result.Config.count} bundles, version {result.Config.version}, {result.Shipped.Count} shipped, into {output}");
    return 0;
}
catch (BuildException e)
{
    Console.Error.WriteLine("bundle build failed: " + e.Message);
    return 1;
}
