using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using LuaBinding.Interop;
using LuaBinding.Native;
using static LuaBinding.Native.LuaApi;

namespace LuaBinding;

/// <summary>
/// One Lua state. Creation opens the standard libraries, switches the JIT compiler off on 64-bit, runs the binding's
/// plumbing and installs the file loader as the searcher that every require asks first.
/// References, delegates and handles made by a state belong to it: once it is closed they do nothing.
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    readonly GCHandle self;
    readonly List<GCHandle> callbackHandles = [];
    readonly ConcurrentQueue<int> pendingUnrefs = new();
    readonly int ownerThread = Environment.CurrentManagedThreadId;
    int registeringThread;
    int depth;

    // registry references to the plumbing of init.lua and to the shared metamethods
    int refTraceback, refMakeIndex, refMakeNewIndex, refMakeClass, refGet, refSet;
    int refHandles, refCollect, refMissingIndex, refMissingNewIndex, refToString, refEquals, refLength;
    int refResolveInstance, refResolveStatic, refCallInvoke, refUnary;
    readonly Dictionary<string, int> refOperators = [];

    public LuaState()
    {
        LuaLibrary.EnsureLoaded();
        LuaBoundary.Initialize(&Callbacks.Invoke);
        L = luaL_newstate();
        if (L == IntPtr.Zero) throw new InvalidOperationException("LuaJIT could not create a state (out of memory).");
        self = GCHandle.Alloc(this);
        try
        {
            luaL_openlibs(L);
            // the JIT compiler is off on 64-bit devices, where its machine code is not reliable
            if (Environment.Is64BitProcess) RunInternal("jit.off()", "=jit.off");
            Bootstrap();
            InstallSearcher();
            Register(typeof(LuaBytes));
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>The raw state, for native modules; IntPtr.Zero once closed.</summary>
    public IntPtr L { get; private set; }

    /// <summary>True from Dispose on, even while a Lua call that was running then still unwinds.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>The Lua stack size; a balanced call leaves it as it found it.</summary>
    public int StackTop => IsDisposed ? 0 : lua_gettop(L);

    /// <summary>Objects that Lua holds handles to right now.</summary>
    public int HandleCount => Handles.Count;

    internal ObjectHandles Handles { get; } = new();

    /// <summary>The traceback that the message handler took for the error being handled.</summary>
    internal string? LastTraceback { get; set; }

    /// <summary>
    /// Closes the state: pending __gc run, and references of this state then do nothing. Called from inside a Lua
    /// call (a script closing its own state), the close waits until that outermost call has returned.
    /// </summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        // the native state is in a worker's hands while it registers classes; closing it under the worker would crash
        if (!registration.TryEnter(RegistrationWaitLimit))
            throw new InvalidOperationException(
                $"The Lua state is still registering classes on thread {registeringThread}; it was not closed.");
        try
        {
            if (IsDisposed) return;
            IsDisposed = true;
            ReleaseWhatOutlivesTheState();
            if (depth == 0) CloseNow();
        }
        finally
        {
            registration.Exit();
        }
    }

    // how long a close waits for a registration running on a worker
    static readonly TimeSpan RegistrationWaitLimit = TimeSpan.FromSeconds(30);

    // held by Register for its whole run
    readonly Lock registration = new();

    /// <summary>Marks a call from C# into Lua; the state is not closed under it.</summary>
    internal void Enter() => depth++;

    internal void Leave()
    {
        if (--depth == 0 && IsDisposed && L != IntPtr.Zero) CloseNow();
    }

    void CloseNow()
    {
        lua_close(L);
        L = IntPtr.Zero;
        foreach (var handle in callbackHandles) handle.Free();
        callbackHandles.Clear();
        Handles.Clear();
        typeTables.Clear();
        delegates.Clear();
        pendingUnrefs.Clear();
        self.Free();
    }

    /// <summary>Refuses a call into Lua from a thread other than the one the state belongs to.</summary>
    internal void CheckThread(string what)
    {
        var current = Environment.CurrentManagedThreadId;
        if (current == ownerThread || current == registeringThread) return;
        throw new InvalidOperationException(
            $"{what} was called on thread {current}, but the Lua state belongs to thread {ownerThread}; " +
            "queue the call to the main thread (Dispatcher.QueueOnMainThread).");
    }

    void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(IsDisposed, this);

    void Bootstrap()
    {
        var chunk = LuaFileLoader.ReadEmbedded("binding/init.lua")!;
        var top = lua_gettop(L);
        fixed (byte* p = chunk) Check(luaL_loadbuffer(L, p, (nuint)chunk.Length, "=[binding]"));
        PushCallback(L, new LuaCallback(this, "print", Print));
        PushCallback(L, new LuaCallback(this, "logerror", LogError));
        Check(lua_pcall(L, 2, 1, 0));
        refMakeIndex = TakeField("makeindex");
        refMakeNewIndex = TakeField("makenewindex");
        refMakeClass = TakeField("makeclass");
        refCallInvoke = TakeField("callinvoke");
        refUnary = TakeField("unary");
        refGet = TakeField("get");
        refSet = TakeField("set");
        lua_settop(L, top);

        lua_pushlightuserdata(L, GCHandle.ToIntPtr(self));
        lua_pushcclosure(L, &Callbacks.Traceback, 1);
        refTraceback = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_pushlightuserdata(L, GCHandle.ToIntPtr(self));
        lua_pushcclosure(L, &Callbacks.CollectHandle, 1);
        refCollect = luaL_ref(L, LUA_REGISTRYINDEX);

        // handle id -> userdata, weak so that Lua alone decides when a userdata dies
        lua_newtable(L);
        lua_newtable(L);
        lua_pushstring(L, "v");
        lua_setfield(L, -2, "__mode");
        lua_setmetatable(L, -2);
        refHandles = luaL_ref(L, LUA_REGISTRYINDEX);

        refMissingIndex = RefCallback(new LuaCallback(this, "index", MissingIndex));
        refMissingNewIndex = RefCallback(new LuaCallback(this, "newindex", MissingNewIndex));
        refToString = RefCallback(new LuaCallback(this, "tostring", HandleToString));
        refEquals = RefCallback(new LuaCallback(this, "==", HandleEquals));
        refLength = RefCallback(new LuaCallback(this, "#", HandleLength));
        refResolveInstance = RefCallback(new LuaCallback(this, "resolve", ResolveInstance));
        refResolveStatic = RefCallback(new LuaCallback(this, "resolve", ResolveStatic));
        foreach (var metamethod in TypeMembers.OperatorMetamethods)
            refOperators[metamethod] = RefCallback(new LuaCallback(this, metamethod, l => LazyOperator(l, metamethod)));
        PushCallback(L, new LuaCallback(this, "typeof", TypeOf));
        lua_setglobal(L, "typeof");

        int TakeField(string name)
        {
            lua_getfield(L, -1, name);
            return luaL_ref(L, LUA_REGISTRYINDEX);
        }
    }

    int RefCallback(LuaCallback callback)
    {
        PushCallback(L, callback);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Pushes a managed function, which raises its failures as Lua errors through the native boundary.</summary>
    internal void PushCallback(IntPtr l, LuaCallback callback)
    {
        var handle = GCHandle.Alloc(callback);
        callbackHandles.Add(handle);
        LuaBoundary.PushClosure(l, GCHandle.ToIntPtr(handle));
    }

    /// <summary>Turns a failure caught at the Lua boundary into the error value that the native boundary raises.</summary>
    internal int PushError(IntPtr l, LuaCallback callback, Exception e)
    {
        var where = callback.Name;
        var message = e switch
        {
            LuaArgumentException { Index: > 0 } arg when arg.Index <= callback.SelfArgs =>
                $"bad self to '{where}' ({arg.Message})",
            LuaArgumentException { Index: > 0 } arg =>
                $"bad argument #{arg.Index - callback.SelfArgs} to '{where}' ({arg.Message})",
            LuaException lua => lua.LuaMessage,
            _ => e.Message,
        };
        LastManagedException = e is LuaArgumentException ? null : e;
        lua_checkstack(l, 2);
        // a Lua error coming back through C# has its position already; any other takes its caller's, as error(m, 2)
        if (e is LuaException)
        {
            lua_pushutf8(l, message);
            return LuaBoundary.Raise;
        }
        luaL_where(l, 1);
        lua_pushutf8(l, message);
        lua_concat(l, 2);
        return LuaBoundary.Raise;
    }

    /// <summary>The C# exception that the last Lua error came from, kept as the inner exception of the LuaException.</summary>
    Exception? LastManagedException { get; set; }

    void Check(int status)
    {
        if (status == LUA_OK) return;
        var message = lua_toutf8(L, -1) ?? "(error object is not a string)";
        lua_pop(L, 1);
        throw new LuaException(message, null);
    }
}
