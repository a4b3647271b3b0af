using System.Text;
using Engine.Bundles;
using Engine.Testing;

namespace Engine.Tests.Bundles;

/// <summary>Writes bundle files into a run's shipped-files folder with the engine's own writer.</summary>
static class BundleFiles
{
    public static string Write(HeadlessRun run, string bundleName, params (string name, string text)[] assets) =>
        Write(run, bundleName, [], assets);

    public static string Write(HeadlessRun run, string bundleName, string[] dependencies, params (string name, string text)[] assets)
    {
        var entries = assets.Select(a => BundleArchiveEntry.FromName(a.name, Encoding.UTF8.GetBytes(a.text))).ToList();
        return run.WriteContent("StreamingAssets/" + bundleName, BundleArchive.ToBytes(bundleName, dependencies, entries));
    }
}

/// <summary>A component whose fields a bundled template fills with assets.</summary>
public class AssetHolder : MonoBehaviour
{
    public TextAsset? text;
    public GameObject? template;
}
