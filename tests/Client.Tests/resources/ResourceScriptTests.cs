using Client.Tests.lua;
using Engine;
using Xunit;

namespace Client.Tests.resources;

/// <summary>
/// The resource layer as downloaded game scripts reach it through the binding, over bundles that the tool built: the
/// default ones, a bundled single sprite and a sheet "icons" (with sheets switched on), all shipped and installed.
/// </summary>
public sealed class ResourceScriptTests : IDisposable
{
    const string WrongThread = "but the Lua state belongs to thread";

    readonly DownloadedScriptRun scripts = new();
    readonly BundleWorld world;

    public ResourceScriptTests()
    {
        world = new BundleWorld(scripts.Run);
        world.Source("bundle_config.txt", BundleWorld.DefaultLayout
            .Replace("\"scenes\": {", "\"sheets\": { \"type\": \"sprite_sheet\", \"local_type\": \"essential\" }, \"scenes\": {")
            .Replace("\"scenes\"]", "\"scenes\", \"sheets\"]"));
        world.Source("sprite_sheet_config.txt", """{ "icons": { "dirs": ["icon"] } }""");
        world.Source("Assets/Res/icon/coin.png", Picture(6, 4));
        world.Source("Assets/Res/icon/deep/star.png", Picture(3, 3));
        world.Source("Assets/Res/common/badge.png", Picture(5, 2));
        scripts.Run.WriteContent("Resources/switch_config.json", """{ "isEnableSpriteSheet": true }""");
        world.Build();
        world.Install();
        scripts.Lua.DoString("results = {}");
    }

    public void Dispose()
    {
        scripts.Dispose();
        world.Dispose();
    }

    static byte[] Picture(int width, int height)
    {
        var texture = new Texture2D(width, height);
        texture.SetPixels32(Enumerable.Repeat(new Color32(9, 9, 9, 255), width * height).ToArray());
        return texture.EncodeToPNG();
    }

    /// <summary>Places the script in the download folder and runs it as the game would, by requiring it.</summary>
    void Run(string module, string text)
    {
        scripts.Script(module + ".lua", text);
        scripts.Lua.DoString("require '" + module + "'");
    }

    /// <summary>Every row's Lua expression against its expected value, all reported together.</summary>
    void AssertRows((string expression, object? expected)[] rows)
    {
        var wrong = rows.Select(r => (r.expression, r.expected, actual: scripts.Eval(r.expression)))
            .Where(r => !Equals(r.expected, r.actual))
            .Select(r => $"{r.expression}: expected {r.expected ?? "nil"}, got {r.actual ?? "nil"}")
            .ToList();
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
        Assert.DoesNotContain(scripts.Run.Logs, l => l.Message.Contains(WrongThread));
    }

    // must: a load that cannot start because the bundle of the sprite-to-sheet map does not open answers nil to
    // every waiting script and frees its slot, so later requests for the path are answered too
    [Fact]
    public void ALoadThatCannotStartAnswersEveryCaller()
    {
        var map = NewBundleManager.instance.assetToBundleMap!.assetBundleMap["android/sprite_sheet_map"].Value;
        var damaged = Directory.GetFiles(world.ShippedPath, map + "_*");
        Assert.NotEmpty(damaged);
        foreach (var file in damaged) File.WriteAllBytes(file, [1, 2, 3]);

        Run("BrokenSheets", """
            results.answers = 0
            local function answer(o, p) results.answers = results.answers + 1 results.last = o end
            ResourceManager.LoadSpriteExAsync("icon/coin", answer)
            ResourceManager.LoadSpriteExAsync("icon/coin", function(o) answer(o) end)
            """);
        scripts.PumpUntil("results.answers == 2");
        scripts.Lua.DoString("ResourceManager.LoadSpriteExAsync('icon/coin', function(o) results.again = 'answered' end)");
        scripts.PumpUntil("results.again == 'answered'");

        Assert.Null(scripts.Eval("results.last"));
        Assert.Equal(0, ResourceManager.Queue.running);
        Assert.Empty(ResourceManager.Queue.pathTaskMap);
    }

    // must: loads whose hub is destroyed end with nil for every waiting script and free their slots; a later
    // request for the path is loaded on the next hub
    [Fact]
    public void LoadsOfADestroyedHubAnswerNil()
    {
        Run("LostHub", """
            results.answers = 0
            for i = 1, 2 do
              ResourceManager.LoadAssetAsync("common/greeting", function(o) results.answers = results.answers + 1 results.last = o end)
            end
            """);
        Engine.Object.DestroyImmediate(world.Hub.gameObject);

        Assert.Equal(2.0, scripts.Eval("results.answers"));
        Assert.Null(scripts.Eval("results.last"));
        Assert.Equal(0, ResourceManager.Queue.running);
        new GameObject("hub2").AddComponent<MyEventObject>();
        scripts.Lua.DoString("ResourceManager.LoadAssetAsync('common/greeting', function(o) results.text = o.text end)");
        scripts.PumpUntil("results.text ~= nil");
        Assert.Equal("hello from common", scripts.Eval("results.text"));
    }

    // must: the front end's loads answer Lua functions on the main thread in a later frame, with engine objects that
    // the script can read and instantiate, nil for what no layer has, sprites of sheets and of bundles; one function
    // given twice is called once, a cancelled one never, and one that raises costs the others nothing
    [Fact]
    public void ScriptsLoadThroughTheFrontEndWithLuaCallbacks()
    {
        Run("ResourceRequests", """
            local R = ResourceManager
            local asked = Engine.Time.frameCount
            local function answer(name)
              return function(o, p)
                results[name] = { o = o, path = p, later = Engine.Time.frameCount > asked }
                results.count = (results.count or 0) + 1
              end
            end
            R.LoadAssetAsync("common/greeting", answer("text"))
            R.LoadAssetAsync("prefab/ui/Panel", 5, function(o, p)
              results.clone = Engine.Object.Instantiate(o)
              answer("panel")(o, p)
            end)
            R.LoadAssetAsync("common/nothing", answer("missing"))
            R.LoadSpriteExAsync("common/nothing", answer("missingSprite"))
            R.LoadSpriteExAsync("icon/deep/star", answer("star"))
            R.LoadSpriteExAsync("common/badge", 7, answer("badge"))
            local twice = function() results.twice = (results.twice or 0) + 1 end
            R.LoadAssetAsync("common/farewell", twice)
            R.LoadAssetAsync("common/farewell", 3, twice)
            local cancelled = function() results.cancelled = true end
            R.LoadAssetAsync("common/farewell", cancelled)
            R.LoadAssetAsync("common/farewell", function() error("script callback failed") end)
            R.LoadAssetAsync("common/farewell", answer("farewell"))
            R.CancelAsyncTask("common/farewell", cancelled)
            """);
        scripts.PumpUntil("results.count == 7");

        AssertRows([
            ("results.text.o.text", "hello from common"),
            ("results.text.path .. tostring(results.text.later)", "common/greetingtrue"),
            ("results.panel.o.name .. ' ' .. results.clone.name", "Panel Panel(Clone)"),
            ("Engine.GameObject.Find('Panel(Clone)') == results.clone", true),
            ("results.panel.later", true),
            ("results.missing.o == nil and results.missing.path", "common/nothing"),
            ("results.missingSprite.o == nil and results.missingSprite.path", "common/nothing"),
            ("results.star.o.sprite.name .. ' ' .. results.star.o.sprite.rect.width", "icon+deep+star 3"),
            ("results.star.o.sheetInfo.uiMat.name .. ' ' .. tostring(results.star.o.spriteInfo:isValid())", "icons_ui true"),
            ("results.badge.o.sprite.name .. ' ' .. results.badge.o.sprite.rect.width", "badge 5"),
            ("results.badge.o.sheetInfo == nil and results.badge.o.spriteInfo == nil", true),
            ("results.twice", 1.0),
            ("results.cancelled", null),
            ("results.farewell.o.text", "bye from common"),
            ("ResourceManager.GetLoadedAsset('common/greeting') == results.text.o", true),
            ("ResourceManager.default_priority", 10000.0),
        ]);
        Assert.Contains(scripts.Run.LogsOf(LogType.Exception), l => l.Message.Contains("script callback failed"));
    }

    // must: scripts poll the bundle manager's and the scene loader's operations once per frame: a bundle load with or
    // without a type and with no progress while its bundle opens, and a bundled scene that holds at 0.9 until the
    // script allows its activation
    [Fact]
    public void ScriptsPollBundleAndSceneOperations()
    {
        Run("ResourcePolls", """
            local B = NewBundleManager.instance
            coroutine.start(function()
              local untyped, typed = B:LoadAssetAsync("common/farewell", 0), B:LoadAssetAsync("common/greeting", Engine.TextAsset, 0)
              results.opening = untyped.isDone and 'done' or untyped.progress .. ' ' .. tostring(untyped.allowSceneActivation)
              while not (untyped.isDone and typed.isDone) do coroutine.step(1) end
              results.untyped, results.typed, results.progress = untyped.asset.text, typed.asset.text, untyped.progress
              results.unmapped = B:LoadAssetAsync("common/nothing", 0) == nil
            end)
            coroutine.start(function()
              local op = ResourceManager.LoadSceneAsync("Arena", Engine.LoadSceneMode.Additive)
              local held = 0
              while not op.isDone do
                -- a flag written before the scene load has started is lost, so it is written on every poll
                if held < 3 then op.allowSceneActivation = false end
                if op.progress > 0.89 then
                  held = held + 1
                  results.rootWhileHeld = Engine.GameObject.Find("ArenaRoot") ~= nil
                  if held == 3 then op.allowSceneActivation = true end
                end
                coroutine.step(1)
              end
              results.held, results.root, results.sceneAsset = held, Engine.GameObject.Find("ArenaRoot").name, op.asset
            end)
            """);
        scripts.PumpUntil("results.root ~= nil and results.untyped ~= nil");

        AssertRows([
            ("results.opening", "0 false"),
            ("results.untyped .. ' / ' .. results.typed", "bye from common / hello from common"),
            ("results.progress", 1.0),
            ("results.unmapped", true),
            ("results.held", 3.0),
            ("results.rootWhileHeld", false),
            ("results.root", "ArenaRoot"),
            ("results.sceneAsset", null),
        ]);
    }

    // must: the synchronous loads and the queries of both bundle managers answer scripts with the installed content;
    // closing the bundles keeps a loaded object readable, and re-installing from a script calls its function back
    [Fact]
    public void ScriptsQueryTheBundleManagers()
    {
        Run("ResourceQueries", """
            local B, V = NewBundleManager.instance, BundleVersionManager.instance
            local config = V:GetBundleVersionConfig()
            results.common = config.bundles["common"]
            results.exists, results.shipped = V:isBundleExist(results.common)
            results.split = { BundleInfo.ConvertToBundleNameAndHash("abc_123") }
            results.text = ResourceManager.LoadAsset("common/greeting")
            results.typed = ResourceManager.LoadAsset("common/farewell", Engine.TextAsset)
            results.wrongType = ResourceManager.LoadAsset("common/farewell", Engine.Texture2D)
            results.panel = B:LoadAsset("prefab/ui/Panel")
            B:UnloadAll(false)
            results.openAfterUnload = tostring(B)
            B:SetVersionBundleConfig(nil, MyEventObject.instance, function() results.closed = B.config == nil end)
            B:SetVersionBundleConfig(config, MyEventObject.instance, function() results.reinstalled = B.assetToBundleMap ~= nil end)
            local fresh = BundleVersionManager.New()
            results.freshVersion = fresh:GetVersion()
            fresh:Init(function(ok) results.init = ok and fresh:GetVersion() end)
            """);
        scripts.PumpUntil("results.reinstalled ~= nil and results.init ~= nil");
        var common = BundleVersionManager.instance.bundleVersionConfig!.bundles["common"];

        AssertRows([
            ("results.exists and results.shipped.local_type == LocalType.essential", true),
            ("BundleVersionManager.instance:GetBundleFilePath('common')", Application.dataPath + "!assets/" + common.GetHashName()),
            ("BundleVersionManager.instance:GetBundleFilePath('nothing')", null),
            ("results.common:GetHashName() == BundleInfo.GetHashName('common', results.common.hash)", true),
            ("results.split[1] .. ' ' .. results.split[2]", "abc 123"),
            ("BundleVersionManager.instance:GetTotalNeedDownloadSize(BundleVersionManager.instance:GetBundleVersionConfig())", 0.0),
            ("BundleVersionManager.instance:GetTotalNeedDownloadSize(BundleVersionManager.instance:GetBundleVersionConfig(), true)", 0.0),
            ("BundleVersionManager.instance:GetLatestConfig(nil) == BundleVersionManager.instance:GetBundleVersionConfig()", true),
            ("BundleVersionManager.instance:GetBundleConfigMd5() == BundleVersionManager.instance:GetBundleVersionConfig().md5", true),
            ("BundleVersionManager.instance:GetVersion() .. ' ' .. BundleVersionManager.instance:GetMinAppVersion()", "1 0"),
            ("BundleVersionManager.configName .. ' ' .. BundleVersionManager.allLocalBundleConfigName", "version_config.txt local_bundle_config.txt"),
            ("BundleVersionManager.bundlePath", BundleVersionManager.bundlePath),
            ("results.freshVersion .. ' ' .. results.init", "0 1"),
            ("results.text.text .. ' / ' .. results.typed.text", "hello from common / bye from common"),
            ("results.wrongType", null),
            ("results.panel.name", "Panel"),
            ("results.openAfterUnload", "count: 0\n"),
            ("results.closed and results.reinstalled", true),
            ("NewBundleManager.instance:GetAssetBundle('anything').name", "config"),
            ("NewBundleManager.instance:PrepareForLoadScene('Arena')", true),
            ("NewBundleManager.instance:PrepareForLoadScene('Nowhere')", false),
            ("NewBundleManager.instance:ConvertToHashName(NewBundleManager.configBundleName)", "2245023265ae4cf87d02c8b6ba991139"),
            ("NewBundleManager.assetToBundleConfigPath", "Assets/asset_bundle/asset_to_bundle.txt"),
            // the direct layer is the system's own: scripts load through ResourceManager
            ("ResourcesEx", null),
            ("type(ResourceManager.LoadAsset)", "function"),
        ]);
    }
}
