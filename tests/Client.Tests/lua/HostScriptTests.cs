using Engine;
using Xunit;

namespace Client.Tests.lua;

// downloaded scripts use the host's own classes: they bind Lua components of their own making, call script
// functions through the manager, and hear the quit through the hub and their OnApplicationQuit
public sealed class HostScriptTests : IDisposable
{
    const string Main = LuaHostRun.Proxies + """

        function Main()
            Engine.GameObject.New('hub'):AddComponent(typeof(MyEventObject))
        end
        function OnApplicationQuit() print('quit: script') end
        """;

    const string PetCtrl = """
        PetCtrl = {}
        calls = {}
        local function note(text) calls[#calls + 1] = text end
        function PetCtrl:Init(param)
            local data = type(self.data) == 'table' and self.data.kind or tostring(self.data)
            note('Init ' .. param.level .. ' ' .. data)
        end
        function PetCtrl:OnEnable() note('OnEnable') end
        function PetCtrl:Start() note('Start') end
        function PetCtrl:Feed(food, times) note('Feed ' .. food.name .. ' x' .. times) end
        function PetCtrl:OnDisable() note('OnDisable') end
        function PetCtrl:OnDestroy() note('OnDestroy') end
        """;

    readonly DownloadedScriptRun scripts = new(("Main.lua", Main), ("View/PetCtrl.lua", PetCtrl));

    public void Dispose() => scripts.Dispose();

    object?[] Run(string chunk) => scripts.Lua.DoString(chunk);

    // must: a script binds a component it added to a controller module of the download folder; the controller gets
    // Init with the script's table and data, the lifecycle as the object is shown, hidden and destroyed, and named
    // calls with table arguments; afterwards the component hands out no controller
    [Fact]
    public void ScriptsBindTheirOwnComponents()
    {
        Run("""
            local go = Engine.GameObject.New('pet')
            go:SetActive(false)
            pet = go:AddComponent(typeof(LuaMonoBehaviour))
            pet:SetLuaCtrlName('View/PetCtrl')
            pet:SetDataObj({ kind = 'cat' })
            pet:Init({ level = 3 })
            boundToSelf = pet:GetLuaObj().behaviour == pet
            go:SetActive(true)
            """);
        scripts.Run.Step();
        Run("""
            pet:Call('Feed', { name = 'fish' }, 2)
            pet:Call('Init', { level = 4 })
            pet:Call('Missing')
            pet.gameObject:SetActive(false)
            Engine.Object.Destroy(pet.gameObject)
            """);
        scripts.Run.Step();
        Assert.Equal("Init 3 cat,OnEnable,Start,Feed fish x2,Init 4 cat,OnDisable,OnDestroy", scripts.Eval("table.concat(calls, ',')"));
        Assert.Equal(true, scripts.Eval("boundToSelf"));
        Assert.Equal(true, scripts.Eval("pet:Equals(nil)"));
    }

    // must: a component bound from a script without data hands itself to the controller; a controller module that is
    // not there leaves it unbound with one error line
    [Fact]
    public void ScriptBoundComponentsWithoutDataOrModule()
    {
        Run("""
            local plain = Engine.GameObject.New('plain'):AddComponent(LuaMonoBehaviour)
            plain:SetLuaCtrlName('View/PetCtrl')
            plain:Init({ level = 1 })
            selfAsData = plain:GetLuaObj().data == plain
            lost = Engine.GameObject.New('lost'):AddComponent(LuaMonoBehaviour)
            lost:SetLuaCtrlName('View/NoSuchCtrl')
            lost:Init(nil)
            """);
        Assert.Equal(new object?[] { true, null }, Run("return selfAsData, lost:GetLuaObj()"));
        Assert.Single(scripts.Run.LogsOf(LogType.Error), l => l.Message.Contains("View/NoSuchCtrl"));
    }

    // must: CallFunction from a script reaches global and dotted functions with every argument, tables included,
    // and returns their results; an unknown name gives nil
    [Fact]
    public void ScriptsCallFunctionsThroughTheManager()
    {
        var results = Run("""
            Pets = { count = function(list, extra) return #list + extra, 'pets' end }
            local r = LuaManager.instance:CallFunction('Pets.count', { 1, 2, 3 }, 10)
            return r.Length, r[0], r[1], LuaManager.instance:CallFunction('Pets.nope')
            """);
        Assert.Equal(new object?[] { 2.0, 13.0, "pets", null }, results);
    }

    // must: quitting runs the hub's quit callbacks and the scripts' OnApplicationQuit once each, the hub's first
    [Fact]
    public void ScriptsHearTheQuit()
    {
        Run("""
            local function bye() print('quit: hub') end
            MyEventObject.instance:RegisterappAppQuit(bye)
            MyEventObject.instance:RegisterappAppQuit(bye)
            Engine.Application.Quit()
            """);
        scripts.Run.Step();
        Assert.False(scripts.Run.Player.IsRunning);
        Assert.Equal(["quit: hub", "quit: script"], scripts.Run.Logs.Select(l => l.Message).Where(m => m.StartsWith("quit:")));
        Assert.Null(LuaManager.instance.lua);
    }
}
