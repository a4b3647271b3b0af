using System.IO.Compression;
using System.Text;
using Engine.Testing;

namespace LuaBinding.Tests;

/// <summary>Every require and DoFile goes through the current file loader.</summary>
public sealed class LuaFileLoaderTests : IDisposable
{
    readonly TempFolder folder = new("lua-binding-tests");
    readonly LuaState lua = new();

    public void Dispose()
    {
        lua.Dispose();
        folder.Dispose();
    }

    // must: require asks the loader with "a.b" as "a/b" and names the chunk after the file
    [Fact]
    public void RequireFindsModulesThroughTheSearchPaths()
    {
        folder.Write("View/LoginCtrl.lua", "return { name = 'login', source = debug.getinfo(1, 'S').source }");
        new LuaFileLoader().AddSearchPath(folder.Path);
        var results = lua.DoString("local m = require 'View.LoginCtrl' return m.name, m.source, require('View.LoginCtrl') == m");
        Assert.Equal(new object[] { "login", "@View/LoginCtrl.lua", true }, results);
    }

    // must: "Main" and "Main.lua" are the same file for DoFile
    [Theory]
    [InlineData("Main")]
    [InlineData("Main.lua")]
    public void DoFileReadsThroughTheLoader(string name)
    {
        folder.Write("Main.lua", "\uFEFFreturn 'main ran'");
        lua.AddSearchPath(Path.Combine(folder.Path, "?.lua"));
        var loader = new LuaFileLoader();
        loader.AddSearchPath(folder.Path);
        Assert.Equal(new object[] { "main ran" }, lua.DoFile(name));
    }

    // must: a missing module raises with FindFileError's text, and require asked the loader for it
    [Fact]
    public void AMissingModuleRaisesWithFindFileErrorsText()
    {
        var loader = new RecordingLoader();
        var error = Assert.Throws<LuaException>(() => lua.DoString("require 'nope.mod'"));
        Assert.Contains("module 'nope.mod' not found:", error.LuaMessage);
        Assert.Contains("\n\tno file 'recorded/nope/mod'", error.LuaMessage);
        Assert.Equal(["nope/mod"], loader.Asked);
    }

    // must: the base loader's text lists every search pattern with "?" replaced by the module name
    [Theory]
    [InlineData(new[] { "/a/?.lua", "/b/?.txt" }, "mod", "\n\tno file '/a/mod.lua'\n\tno file '/b/mod.txt'")]
    [InlineData(new[] { "/a/?.lua" }, "dir/mod.lua", "\n\tno file '/a/dir/mod.lua'")]
    [InlineData(new string[0], "mod", "")]
    [InlineData(new[] { "/a/?.lua" }, "/rooted/mod.lua", "/rooted/mod.lua")]
    public void FindFileErrorListsTheSearchPatterns(string[] patterns, string name, string expected)
    {
        var loader = new LuaFileLoader();
        foreach (var pattern in patterns) loader.AddSearchPath(pattern);
        Assert.Equal(expected, loader.FindFileError(name));
    }

    [Fact]
    public void AModuleThatDoesNotCompileNamesItsFile()
    {
        folder.Write("broken.lua", "return {");
        new LuaFileLoader().AddSearchPath(folder.Path);
        var error = Assert.Throws<LuaException>(() => lua.DoString("require 'broken'"));
        Assert.Contains("error loading module 'broken' from file 'broken.lua':", error.LuaMessage);
        Assert.Contains("broken.lua:1:", error.LuaMessage);
    }

    // must: the search patterns come first, the binding's own scripts after them
    [Fact]
    public void TheBindingsOwnScriptsAreFoundLast()
    {
        var loader = new LuaFileLoader();
        Assert.NotNull(loader.ReadFile("binding/event"));
        folder.Write("binding/event.lua", "return 'replaced'");
        loader.AddSearchPath(folder.Path);
        Assert.Equal("return 'replaced'", Encoding.UTF8.GetString(loader.ReadFile("binding/event.lua")!));
    }

    // must: with the archive switch on, scripts come from the added archives instead of the patterns
    [Fact]
    public void TheArchiveSwitchReadsFromArchives()
    {
        folder.Write("a.lua", "return 'from folder'");
        var zip = Path.Combine(folder.Path, "scripts.zip");
        using (var archive = ZipFile.Open(zip, ZipArchiveMode.Create))
        using (var writer = new StreamWriter(archive.CreateEntry("a.lua").Open()))
            writer.Write("return 'from archive'");
        var loader = new LuaFileLoader();
        loader.AddSearchPath(folder.Path);
        loader.AddArchive(zip);
        Assert.Equal("from folder", lua.DoString("return require 'a'")[0]);
        loader.beZip = true;
        lua.DoString("package.loaded.a = nil");
        Assert.Equal("from archive", lua.DoString("return require 'a'")[0]);
    }

    sealed class RecordingLoader : LuaFileLoader
    {
        public List<string> Asked { get; } = [];

        public override byte[]? ReadFile(string fileName)
        {
            Asked.Add(fileName);
            return null;
        }

        public override string FindFileError(string fileName) => $"\n\tno file 'recorded/{fileName}'";
    }
}
