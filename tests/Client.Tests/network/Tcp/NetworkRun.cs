using Engine.Testing;
using LuaBinding;

namespace Client.Tests.network.Tcp;

/// <summary>
/// A headless engine for one test whose frames are stepped while a test waits on the network; unlike frame counts,
/// its waits are bounded by wall-clock time, since sockets answer in real time.
/// </summary>
public sealed class NetworkRun : IDisposable
{
    bool luaStarted;

    public HeadlessRun Run { get; } = new();

    public string Folder => Run.DataPath;

    public IEnumerable<(string message, Engine.LogType type)> Log => Run.Logs.Select(l => (l.Message, l.Type));

    /// <summary>Steps frames until the condition holds; fails after the timeout.</summary>
    public void PumpUntil(Func<bool> condition, string what, int timeoutMs = 10000) =>
        Run.StepUntil(condition, TimeSpan.FromMilliseconds(timeoutMs), what);

    /// <summary>Starts the Lua host with every exposed class registered, then runs the script.</summary>
    public LuaState StartLua(string script)
    {
        LuaResLoader.debugPath = null;
        var manager = LuaManager.instance;
        manager.InitStart(new LuaResLoader());
        manager.ThreadInit();
        luaStarted = true;
        manager.lua!.DoString(script, "test");
        return manager.lua;
    }

    public void Dispose()
    {
        if (luaStarted) LuaManager.instance.Close();
        Run.Dispose();
    }
}
