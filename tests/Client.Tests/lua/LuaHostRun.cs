/*
 * Lets a test choose when the shared LuaManager starts: the constructor only writes Main.lua,
 * Script adds modules, and Start opens the state. ThreadInit is left to the tests that need the
 * registered classes.
 */
using Engine.Testing;

namespace Client.Tests.lua;

/// <summary>A headless engine with scripts in its content and a fresh Lua host; closes the host on dispose.</summary>
sealed class LuaHostRun : IDisposable
{
    public HeadlessRun Run { get; } = new();

    /// <summary>
    /// GetClassFun returns nothing for a missing method and counts its calls in a global, so tests
    /// can check how often methods are looked up.
    /// </summary>
    public const string Proxies = """
        function CreateDataContainerProxy(c) return { container = c } end
        function CreateBehaviourProxy(fileName, data, behaviour)
            local ctrl = setmetatable({}, { __index = _G[fileName] })
            ctrl.data = data
            ctrl.behaviour = behaviour
            return ctrl
        end
        function GetClassFun(obj, name)
            getClassFunCalls = (getClassFunCalls or 0) + 1
            local f = obj[name]
            if type(f) == "function" then return f end
        end
        """;

    public LuaHostRun(string mainLua = "function Main() mainRuns = (mainRuns or 0) + 1 end")
    {
        LuaResLoader.debugPath = null;
        Script("Main.lua", Proxies + "\n" + mainLua);
    }

    public void Script(string name, string text) => Run.WriteContent("Resources/Lua/" + name, text);

    /// <summary>
    /// Passing false leaves Main unrun, so a test can register the classes first.
    /// </summary>
    public LuaManager Start(bool mainThreadInit = true)
    {
        var manager = LuaManager.instance;
        manager.InitStart(new LuaResLoader());
        if (mainThreadInit) manager.MainThreadInit();
        return manager;
    }

    public object? Global(string name) => LuaManager.instance.lua![name];

    public void Dispose()
    {
        try
        {
            LuaManager.instance.Close();
        }
        finally
        {
            LuaResLoader.debugPath = null;
            Run.Dispose();
        }
    }
}
