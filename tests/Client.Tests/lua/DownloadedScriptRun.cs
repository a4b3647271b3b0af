using Engine.Testing;
using LuaBinding;

namespace Client.Tests.lua;

/// <summary>
/// A headless engine whose game scripts lie in the script download folder (Android/Lua under the persistent data
/// path), run by the real Lua host with every exposed class registered, as a downloaded game would be.
/// </summary>
public sealed class DownloadedScriptRun : IDisposable
{
    public HeadlessRun Run { get; } = new();

    public LuaState Lua { get; }

    /// <summary>Writes the scripts, then starts the host, which runs Main.lua and its Main().</summary>
    public DownloadedScriptRun(params (string Name, string Text)[] scripts)
    {
        LuaResLoader.debugPath = null;
        Script("Main.lua", "function Main() end");
        foreach (var (name, text) in scripts) Script(name, text);
        var manager = LuaManager.instance;
        manager.InitStart(new LuaResLoader());
        manager.ThreadInit();
        manager.MainThreadInit();
        Lua = manager.lua!;
    }

    public void Script(string name, string text)
    {
        var path = Path.Combine(LuaConst.luaResDir, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>A path inside the persistent data path.</summary>
    public string Data(string relative) => Path.Combine(Run.DataPath, relative);

    public object? Eval(string expression) => Lua.DoString("return " + expression)[0];

    /// <summary>Steps frames until the Lua condition holds; sockets and workers answer in real time, so the wait is on the clock.</summary>
    public void PumpUntil(string condition, int timeoutMs = 30_000) =>
        Run.StepUntil(() => Eval(condition) is true, TimeSpan.FromMilliseconds(timeoutMs), condition);

    public void Dispose()
    {
        try
        {
            LuaManager.instance.Close();
        }
        finally
        {
            // a script's failing quit handler must not leave the engine running for the next test
            Run.Dispose();
        }
    }
}
