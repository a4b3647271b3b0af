using Engine;
using LuaBinding;
using LuaBinding.Pb;

/// <summary>Owns the one Lua state of the process: creates it, binds the exposed classes, runs "Main.lua", closes it.</summary>
public class LuaManager : Singleton<LuaManager>
{
    LuaState? _lua;

    public LuaState? lua => _lua;
    public LuaResLoader? loader;
    public LuaLooper? loop;
    public GameObject? gameObj;

    /// <summary>Main thread: creates and starts the state. A null loader means the binding layer's default loader.</summary>
    public void InitStart(LuaResLoader? loader)
    {
        this.loader = loader;
        // a loader becomes the current one when it is made, so an earlier start's loader is not used again
        if (loader == null)
            _ = new LuaFileLoader();

        var state = new LuaState();
        OpenModules(state);
        foreach (var dir in LuaConst.luaDirs)
            state.AddSearchPath(dir + "/?.lua");
        state.AddSearchPath(LuaConst.bindingLuaDir + "/?.lua");
        state.Start();
        _lua = state;
    }

    /// <summary>The modules every script state has: pb and the native ones, which come from the C searchers alone.</summary>
    public static void OpenModules(LuaState state)
    {
        PbModule.Open(state);
        state.OpenModule("lpeg");
        state.OpenModule("bit");
        state.OpenModule("socket.core");
        state.OpenModuleAs("cjson");
        state.OpenModuleAs("cjson.safe");
    }

    /// <summary>Worker thread: registers every exposed class. Nothing else may use the state meanwhile.</summary>
    public void ThreadInit()
    {
        using var registering = binding.EnterScope();
        var state = _lua ?? throw new InvalidOperationException("ThreadInit needs the state that InitStart creates.");
        LuaBinder.Bind(state);
    }

    // held by ThreadInit while the worker has the state, so that Close does not pull the state from under it
    readonly System.Threading.Lock binding = new();

    // how long Close waits for a registration still running on the worker
    static readonly TimeSpan BindingWaitLimit = TimeSpan.FromSeconds(30);

    /// <summary>Main thread, once per state: the persistent loop object, then "Main.lua" and its Main().</summary>
    public void MainThreadInit()
    {
        if (gameObj != null) return;
        var state = _lua ?? throw new InvalidOperationException("MainThreadInit needs the state that InitStart creates.");

        gameObj = new GameObject("LuaManager");
        Engine.Object.DontDestroyOnLoad(gameObj);
        loop = gameObj.AddComponent<LuaLooper>();
        loop.luaState = state;
        gameObj.AddComponent<LuaClosingGuard>();
        LuaCoroutine.Register(state, loop);

        state.DoFile("Main.lua");
        using var main = state.GetFunction("Main")
            ?? throw new LuaException("Main.lua defines no global function Main.", null);
        main.Call();
    }

    /// <summary>Calls a global or dotted-name script function; null when there is no state or no such function.</summary>
    public object?[]? CallFunction(string funcName, params object?[] args)
    {
        var state = _lua;
        if (state == null) return null;
        using var function = state.GetFunction(funcName);
        return function?.Call(args);
    }

    public void DoFile(string filename)
    {
        var state = _lua ?? throw new InvalidOperationException("There is no Lua state to run " + filename + " in.");
        state.DoFile(filename);
    }

    public void LuaGC() => _lua?.Collect();

    /// <summary>Closes the state after the scripts' OnApplicationQuit(); safe without a state.</summary>
    public void Close()
    {
        if (!binding.TryEnter(BindingWaitLimit))
            throw new InvalidOperationException("The Lua state is still registering classes on a worker thread; it was not closed.");
        try
        {
            CloseAfterBinding();
        }
        finally
        {
            binding.Exit();
        }
    }

    void CloseAfterBinding()
    {
        try
        {
            using var quit = _lua?.GetFunction("OnApplicationQuit");
            quit?.Call();
        }
        finally
        {
            // a failing quit handler reaches the caller, but must not keep the state, its loop or its object alive
            CloseState();
        }
    }

    void CloseState()
    {
        if (_lua != null)
        {
            _lua.Dispose();
            _lua = null;
            loader = null;
        }

        if (loop != null)
        {
            loop.Destroy();
            loop = null;
        }

        if (gameObj != null)
        {
            var obj = gameObj;
            gameObj = null;
            Engine.Object.Destroy(obj);
        }
    }
}
