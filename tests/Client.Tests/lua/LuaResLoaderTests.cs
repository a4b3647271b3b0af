using Engine;
using Xunit;

namespace Client.Tests.lua;

public class LuaResLoaderTests
{
    static string Text(byte[]? bytes) => bytes == null ? "<none>" : System.Text.Encoding.UTF8.GetString(bytes);

    static void WriteFile(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    // must: on a device the debug directory wins over the download directory, which wins over the resources
    [Theory]
    [InlineData(true, true, true, "debug")]
    [InlineData(false, true, true, "download")]
    [InlineData(false, false, true, "resource")]
    [InlineData(false, false, false, "<none>")]
    public void SearchOrderIsDebugThenDownloadThenResources(bool debug, bool download, bool resource, string expected)
    {
        using var host = new LuaHostRun();
        var dataPath = Application.persistentDataPath;
        LuaResLoader.debugPath = dataPath + "/1001";
        if (debug) WriteFile(LuaResLoader.debugPath + "/Lua/View/ACtrl.lua", "debug");
        if (download) WriteFile(LuaConst.luaResDir + "/View/ACtrl.lua", "download");
        if (resource) host.Script("View/ACtrl.lua", "resource");

        var loader = new LuaResLoader();
        Assert.Equal(expected, Text(loader.ReadFile("View/ACtrl")));
        Assert.Equal(expected, Text(loader.ReadFile("View/ACtrl.lua")));
        Assert.Equal(debug, loader.HasDebugDir());
    }

    // must: a rooted name is read as it stands in the download step; without a debug root nothing is asked there
    [Fact]
    public void RootedNamesAndMissingDebugRoot()
    {
        using var host = new LuaHostRun();
        var rooted = Path.Combine(host.Run.RootPath, "elsewhere", "x.lua");
        WriteFile(rooted, "rooted");
        var loader = new LuaResLoader();
        Assert.Equal("rooted", Text(loader.ReadFile(rooted)));
        Assert.False(loader.HasDebugDir());
        Assert.Equal(LuaConst.luaResDir, Application.persistentDataPath + "/Android/Lua");
    }

    // must: the missing-module text lists every search path with "?" replaced, then the resources line
    [Fact]
    public void FindFileErrorListsEverySearchPath()
    {
        var loader = new LuaResLoader();
        loader.SearchPaths.Clear();
        loader.AddSearchPath("/a/?.lua");
        loader.AddSearchPath("/b/?/init.lua");
        Assert.Equal("\n\tno file '/a/View/X.lua'\n\tno file '/b/View/X/init.lua'\n\tno file './Resources/View/X.lua'",
            loader.FindFileError("View/X.lua"));
        Assert.Equal("/abs/y.lua", loader.FindFileError("/abs/y.lua"));
    }

    // must: a require that nothing answers raises with the loader's text
    [Fact]
    public void MissingModuleRaisesWithTheLoaderText()
    {
        using var host = new LuaHostRun();
        var manager = host.Start();
        var e = Assert.Throws<LuaBinding.LuaException>(() => manager.lua!.Require("View/NoSuchCtrl"));
        Assert.Contains("no file './Resources/View/NoSuchCtrl.lua'", e.Message);
    }

    // must: a script in the download directory replaces the shipped one for the whole host
    [Fact]
    public void DownloadedMainReplacesTheShippedOne()
    {
        using var host = new LuaHostRun("function Main() which = 'shipped' end");
        WriteFile(LuaConst.luaResDir + "/Main.lua", "function Main() which = 'downloaded' end");
        host.Start();
        Assert.Equal("downloaded", host.Global("which"));
    }

    // must: a module the loader cannot find fails with the loader's text alone, and no file that the standard
    // search patterns would find stands in for a game script
    [Fact]
    public void OnlyTheLoaderAnswersRequire()
    {
        using var host = new LuaHostRun();
        var stray = Path.Combine(host.Run.RootPath, "stray");
        WriteFile(Path.Combine(stray, "View", "StrayCtrl.lua"), "return 'stray'");
        var manager = host.Start();
        manager.lua!["stray"] = stray;

        var results = manager.lua.DoString("""
            package.path = stray .. '/?.lua;./?.lua'
            package.cpath = stray .. '/?.so'
            return pcall(require, 'View.StrayCtrl')
            """);

        Assert.Equal(false, results[0]);
        Assert.Equal("module 'View.StrayCtrl' not found:" + manager.loader!.FindFileError("View/StrayCtrl"), results[1]);
        Assert.Equal("table", manager.lua.DoString("return type(require 'cjson')")[0]);
    }

    // must: the start-up chain's loader reads a script shipped in a bundle before the built-in one of that path,
    // and still finds scripts that only the built-in resources hold
    [Fact]
    public void TheStartUpLoaderReadsScriptsThroughTheResourceLoader()
    {
        using var host = new LuaHostRun();
        using var world = new Client.Tests.resources.BundleWorld(host.Run);
        world.Source("bundle_config.txt", Client.Tests.resources.BundleWorld.DefaultLayout
            .Replace("\"scenes\": {", "\"lua\": { \"type\": \"normal\", \"local_type\": \"essential\", \"dirs\": [\"Assets/Res/Lua\"] }, \"scenes\": {")
            .Replace("\"scenes\"]", "\"scenes\", \"lua\"]"));
        world.Source("Assets/Res/Lua/View/PickCtrl.lua.bytes", "return 'bundled'");
        host.Script("View/PickCtrl.lua", "return 'built-in'");
        host.Script("View/OnlyBuiltInCtrl.lua", "return 'built-in only'");
        world.Build();
        world.Install();

        var loader = new MyLuaResLoader();
        Assert.Equal("return 'bundled'", Text(loader.ReadFile("View/PickCtrl")));
        Assert.Equal("return 'built-in only'", Text(loader.ReadFile("View/OnlyBuiltInCtrl.lua")));
        Assert.Equal("return 'built-in'", Text(new LuaResLoader().ReadFile("View/PickCtrl")));
    }
}
