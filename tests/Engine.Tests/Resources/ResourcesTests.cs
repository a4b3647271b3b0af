/*
 * Exercises the Resources class against real files written under a run's content folder. Most
 * tests write files with WriteContent, load them by a path relative to the Resources folder, and
 * check the text, type or identity of what comes back. Identity matters because repeated loads
 * share one instance until it is unloaded. The asynchronous tests also depend on stepping the run,
 * since a pending request completes during a step unless its asset is read first.
 */
using System.Text;
using Engine.Testing;
using Xunit;

// not Engine.Tests.Resources: that namespace would hide the Resources class
namespace Engine.Tests.BuiltinResources;

public class ResourcesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case gets its own run
    /// and disposes it afterwards.
    /// </summary>
    readonly HeadlessRun run = new();

    public void Dispose() => run.Dispose();

    // must: a path without extension finds the file; a file named exactly by the path matches too
    [Theory]
    [InlineData("Resources/Config/app_info.json", "Config/app_info")]
    [InlineData("Resources/Lua/Main.lua.txt", "Lua/Main.lua")]
    [InlineData("Resources/Lua/Main.lua", "Lua/Main.lua")]
    [InlineData("Resources/Lua/Main.lua", "Lua/Main")]
    [InlineData("Resources/data.bytes", "data")]
    [InlineData("Resources/odd.unknownext", "odd")]
    [InlineData("Resources/Deep/er/file.txt", "/Deep/er/file")]
    public void APathWithoutExtensionFindsItsFile(string file, string path)
    {
        // The content names its own file, so the text check proves which file the path found. The
        // untyped load afterwards must return the same instance as the typed one.
        run.WriteContent(file, "content of " + file);
        var asset = Resources.Load<TextAsset>(path);
        Assert.NotNull(asset);
        Assert.Equal("content of " + file, asset.text);
        Assert.Same(asset, Resources.Load(path));
    }

    [Fact]
    public void TextIsUtf8WithoutItsByteOrderMarkAndBytesAreRaw()
    {
        // The preamble is the three-byte UTF-8 mark: text must drop it while bytes keeps it. The
        // asset's name loses only the last extension, so Hello.lua.txt becomes Hello.lua.
        var raw = Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("print('你好')")).ToArray();
        run.WriteContent("Resources/Lua/Hello.lua.txt", raw);
        var asset = Resources.Load<TextAsset>("Lua/Hello.lua")!;
        Assert.Equal("print('你好')", asset.text);
        Assert.Equal(raw, asset.bytes);
        Assert.Equal("Hello.lua", asset.name);
    }

    // must: a typed load passes over files of other types; a load of the wrong type gives null
    [Fact]
    public void TypedLoadsSkipOtherTypes()
    {
        run.WriteContent("Resources/Thing.prefab", """{ "objects": [ { "id": 1, "name": "T" } ] }""");
        Assert.Null(Resources.Load<TextAsset>("Thing"));
        Assert.IsType<GameObject>(Resources.Load("Thing"));
        // Both files now answer to the path Thing, so the requested type decides which one is
        // loaded.
        run.WriteContent("Resources/Thing.txt", "text");
        Assert.Equal("text", Resources.Load<TextAsset>("Thing")!.text);
        Assert.IsType<GameObject>(Resources.Load<GameObject>("Thing"));
        Assert.Null(Resources.Load<TextAsset>("Missing"));
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("a/../../outside")]
    [InlineData("")]
    [InlineData("a//b")]
    public void PathsThatLeaveTheFolderFindNothing(string path)
    {
        // This file sits one level above Resources, exactly where both climbing paths lead, so a
        // lookup that followed ".." would find it. Likewise a/b.txt would be found if "a//b" were
        // collapsed to "a/b".
        File.WriteAllText(Path.Combine(run.ContentPath, "outside.txt"), "secret");
        run.WriteContent("Resources/a/b.txt", "b");
        Assert.Null(Resources.Load(path));
    }

    /// <summary>
    /// An asset type known only to this test; source records which loader produced the instance.
    /// </summary>
    sealed class Sheet : Object
    {
        public string source = "";
    }

    // must: new file kinds come in through registered loaders; the latest loader for a type wins
    [Fact]
    public void RegisteredLoadersMakeNewKindsLoadable()
    {
        run.WriteContent("Resources/Ui/main.sheet", "sheet data");
        // The extension is accepted with or without its dot, and both calls name the same kind.
        // The second loader replaces the first, so source holds the file's text and not "first".
        // Neither loader sets a name, yet the loaded sheet is called "main" after its file.
        Resources.RegisterLoader(".sheet", typeof(Sheet), path => new Sheet { source = "first" });
        Resources.RegisterLoader("sheet", typeof(Sheet), path => new Sheet { source = File.ReadAllText(path) });
        var sheet = Resources.Load<Sheet>("Ui/main")!;
        Assert.Equal("sheet data", sheet.source);
        Assert.Equal("main", sheet.name);
        Assert.Null(Resources.Load<TextAsset>("Ui/main"));
        Assert.Throws<ArgumentException>(() => Resources.RegisterLoader(".x", typeof(string), _ => null));
    }

    [Fact]
    public void LoadAllGivesTheFolderAndItsSubfoldersOfTheType()
    {
        run.WriteContent("Resources/Lang/en.txt", "en");
        run.WriteContent("Resources/Lang/zh/cn.txt", "cn");
        run.WriteContent("Resources/Lang/ui.prefab", """{ "objects": [ { "id": 1 } ] }""");
        run.WriteContent("Resources/Other/x.txt", "x");
        // Sorted first, so the test does not depend on the order LoadAll returns. Lang holds three
        // assets, counting the nested cn.txt and the prefab; the empty path takes in Other/x.txt
        // as well, making four. An unknown folder gives an empty result.
        Assert.Equal(["cn", "en"], Resources.LoadAll<TextAsset>("Lang").Select(t => t.text).Order());
        Assert.Equal(3, Resources.LoadAll("Lang").Length);
        Assert.Equal(4, Resources.LoadAll("").Length);
        Assert.Empty(Resources.LoadAll("Nowhere"));
    }

    // must: an unloaded asset is dead and the next load reads the file again; objects can't be unloaded this way
    [Fact]
    public void UnloadAssetForgetsTheAsset()
    {
        var file = run.WriteContent("Resources/a.txt", "one");
        var first = Resources.Load<TextAsset>("a")!;
        Resources.UnloadAsset(first);
        // The variable still holds a reference, so it is Object's own == operator that reports the
        // unloaded asset as null.
        Assert.True(first == null);
        File.WriteAllText(file, "two");
        Assert.Equal("two", Resources.Load<TextAsset>("a")!.text);

        run.WriteContent("Resources/p.prefab", """{ "objects": [ { "id": 1 } ] }""");
        var prototype = Resources.Load<GameObject>("p")!;
        // For a prefab's GameObject the call is refused: the object stays alive and exactly one
        // error is logged.
        Resources.UnloadAsset(prototype);
        Assert.True(prototype != null);
        Assert.Single(run.LogsOf(LogType.Error));
    }

    // must: UnloadUnusedAssets keeps assets that are still referenced, with their identity
    [Fact]
    public void UnloadUnusedAssetsKeepsWhatIsStillHeld()
    {
        run.WriteContent("Resources/a.txt", "one");
        var held = Resources.Load<TextAsset>("a")!;
        var op = Resources.UnloadUnusedAssets();
        run.StepUntil(() => op.isDone, 5);
        // Collects whatever is only weakly reachable before loading again. The use of held in the
        // next assertion keeps the asset itself alive until then.
        GC.Collect();
        Assert.Same(held, Resources.Load<TextAsset>("a"));
    }

    // must: an asynchronous load finishes in a later frame; reading its asset early finishes it at once
    [Fact]
    public void LoadAsyncFinishesInALaterFrameOrWhenItsAssetIsRead()
    {
        run.WriteContent("Resources/a.txt", "one");
        var request = Resources.LoadAsync<TextAsset>("a");
        var completed = 0;
        request.completed += _ => completed++;
        Assert.False(request.isDone);
        Assert.Equal(0f, request.progress);
        run.Step();
        Assert.True(request.isDone);
        Assert.Equal(1f, request.progress);
        Assert.Equal(1, completed);
        // A handler added after completion runs at once, which is why the count reaches 2 without
        // another step.
        request.completed += _ => completed++;
        Assert.Equal(2, completed);

        var early = Resources.LoadAsync("a");
        // Reading asset finishes the request with no step in between and yields the instance
        // already loaded. For a missing path it gives null.
        Assert.Same(request.asset, early.asset);
        Assert.True(early.isDone);
        Assert.Null(Resources.LoadAsync("missing").asset);
    }

    [Fact]
    public void HigherPriorityLoadsAreServedFirst()
    {
        run.WriteContent("Resources/a.txt", "a");
        var order = new List<string>();
        var low = Resources.LoadAsync("a");
        var high = Resources.LoadAsync("a");
        // Both requests are still pending here and low was made first, so serving them in request
        // order would put "low" at the head of the list. One step completes both.
        high.priority = 5;
        low.completed += _ => order.Add("low");
        high.completed += _ => order.Add("high");
        run.Step();
        Assert.Equal(["high", "low"], order);
    }
}
