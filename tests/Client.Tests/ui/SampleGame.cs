using Client.Tests.resources;
using Engine.Testing;

namespace Client.Tests.ui;

/// <summary>
/// The sample game's window content in a test engine: its scripts (all but Main.lua, which the test writes), language
/// tables and art as built-in resources, and its bundles built from its bundle source, shipped and installed.
/// </summary>
static class SampleGame
{
    public static string Folder { get; } = Find();

    static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var game = Path.Combine(dir.FullName, "game");
            if (File.Exists(Path.Combine(game, "Scenes", "boot.scene"))) return game;
        }
        throw new DirectoryNotFoundException("the sample game folder was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>Copies the content and builds the bundles; the caller installs them (in Lua or through the world).</summary>
    public static BundleWorld Into(HeadlessRun run)
    {
        var resources = Path.Combine(Folder, "Resources");
        foreach (var file in Directory.EnumerateFiles(resources, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(resources, file);
            if (relative == Path.Combine("Lua", "Main.lua")) continue;
            run.WriteContent(Path.Combine("Resources", relative), File.ReadAllBytes(file));
        }
        var world = new BundleWorld(run, withDefaultSource: false);
        var source = Path.Combine(Folder, "BundleSource");
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
            world.Source(Path.GetRelativePath(source, file), File.ReadAllBytes(file));
        world.Build();
        return world;
    }
}
