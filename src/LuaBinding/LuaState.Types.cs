using LuaBinding.Interop;
using static LuaBinding.Native.LuaApi;

namespace LuaBinding;

/// <summary>
/// Types as Lua sees them: a metatable per C# type for its handles, and for registered types a class table at the
/// type's name (global-namespace types as globals, others under their namespace, nested types under the outer type).
/// Both start empty; a member reaches them the first time a script names it (see LuaState.Members.cs).
/// </summary>
public sealed unsafe partial class LuaState
{
    readonly Dictionary<Type, TypeTables> typeTables = [];
    readonly HashSet<Type> registered = [];
    readonly Dictionary<string, Type> registeredByName = [];
    readonly ExtensionMethods extensions = new();

    /// <summary>
    /// Registry references to one type's tables in this state, and the names already looked up into them.
    /// A reference is 0 until its table exists.
    /// </summary>
    sealed class TypeTables
    {
        public int Metatable, Methods, Getters, Setters;
        public int StaticGetters, StaticSetters;
        public readonly HashSet<string> InstanceNames = [];
        public readonly HashSet<string> StaticNames = [];
        public readonly HashSet<string> InstanceInClass = [];
        public readonly HashSet<string> Operators = [];
    }

    /// <summary>Registers one type for the scripts.</summary>
    public void Register(Type type) => Register([type]);

    /// <summary>
    /// Registers every given type in one call: their class tables and handle metatables, and the extension methods
    /// of static classes. It may run on a worker thread as long as nothing else uses the state meanwhile; the state
    /// is the caller's again once it returns.
    /// </summary>
    public void Register(IEnumerable<Type> types)
    {
        using var registering = registration.EnterScope();
        ThrowIfDisposed();
        var previous = registeringThread;
        registeringThread = Environment.CurrentManagedThreadId;
        var top = lua_gettop(L);
        try
        {
            foreach (var type in types) RegisterType(type);
        }
        finally
        {
            lua_settop(L, top);
            registeringThread = previous;
        }
    }

    /// <summary>The registered type whose full name (nested types joined with '.') this is, if any.</summary>
    internal Type? FindRegisteredType(string name) => registeredByName.GetValueOrDefault(name);

    /// <summary>The type a registered class table stands for, if the value at idx is one.</summary>
    internal Type? ClassTableType(IntPtr l, int idx)
    {
        if (lua_getmetatable(l, idx) == 0) return null;
        lua_pushstring(l, "__typehandle");
        lua_rawget(l, -2);
        var type = ToHandleObject(l, -1) as Type;
        lua_pop(l, 2);
        return type;
    }

    TypeTables TablesOf(Type type)
    {
        if (!typeTables.TryGetValue(type, out var tables)) typeTables[type] = tables = new TypeTables();
        return tables;
    }

    /// <summary>The registry reference of the metatable for handles of this exact type, built on first use.</summary>
    int MetatableFor(Type type)
    {
        var tables = TablesOf(type);
        if (tables.Metatable != 0) return tables.Metatable;
        var top = lua_gettop(L);
        lua_checkstack(L, 10);
        tables.Methods = NewTableRef();
        tables.Getters = NewTableRef();
        tables.Setters = NewTableRef();

        lua_createtable(L, 0, 16);
        var metatable = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, refMakeIndex);
        lua_rawgeti(L, LUA_REGISTRYINDEX, tables.Methods);
        lua_rawgeti(L, LUA_REGISTRYINDEX, tables.Getters);
        lua_rawgeti(L, LUA_REGISTRYINDEX, refResolveInstance);
        lua_rawgeti(L, LUA_REGISTRYINDEX, refMissingIndex);
        Check(lua_pcall(L, 4, 1, 0));
        lua_setfield(L, metatable, "__index");
        lua_rawgeti(L, LUA_REGISTRYINDEX, refMakeNewIndex);
        lua_rawgeti(L, LUA_REGISTRYINDEX, tables.Setters);
        lua_rawgeti(L, LUA_REGISTRYINDEX, refResolveInstance);
        lua_rawgeti(L, LUA_REGISTRYINDEX, refMissingNewIndex);
        Check(lua_pcall(L, 3, 1, 0));
        lua_setfield(L, metatable, "__newindex");
        SetShared(refCollect, "__gc");
        SetShared(refToString, "__tostring");
        SetShared(refEquals, "__eq");
        if (typeof(System.Collections.ICollection).IsAssignableFrom(type)) SetShared(refLength, "__len");
        if (ParamKinds.IsDelegate(type)) SetShared(refCallInvoke, "__call");
        // operators are looked up on first use, when the first handle of the type meets one
        foreach (var (metamethod, reference) in refOperators) SetShared(reference, metamethod);
        lua_pushutf8(L, type.FullName ?? TypeMembers.LuaName(type));
        lua_setfield(L, metatable, "__name");

        tables.Metatable = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, top);
        return tables.Metatable;

        void SetShared(int shared, string field)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, shared);
            lua_setfield(L, metatable, field);
        }
    }

    int NewTableRef()
    {
        lua_newtable(L);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    void RegisterType(Type type)
    {
        // an open generic type (or a type nested in one) has nothing a script could call
        if (type.ContainsGenericParameters || !registered.Add(type)) return;
        var tables = TablesOf(type);
        tables.StaticGetters = NewTableRef();
        tables.StaticSetters = NewTableRef();
        var top = lua_gettop(L);

        PushClassTable(type);
        var table = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, refMakeClass);
        lua_pushvalue(L, table);
        lua_rawgeti(L, LUA_REGISTRYINDEX, tables.StaticGetters);
        lua_rawgeti(L, LUA_REGISTRYINDEX, tables.StaticSetters);
        PushHandle(L, type);
        lua_rawgeti(L, LUA_REGISTRYINDEX, refResolveStatic);
        Check(lua_pcall(L, 5, 1, 0));
        lua_settop(L, top);

        var isStatic = type.IsAbstract && type.IsSealed;
        if (!type.IsEnum && !isStatic) MetatableFor(type);
        if (isStatic) ForgetInstanceNames(extensions.Add(type));
        registeredByName[DottedName(type)] = type;
    }

    /// <summary>Pushes the table at the type's name, creating it and any missing namespace or outer tables.</summary>
    void PushClassTable(Type type)
    {
        var path = new List<string>();
        for (var t = type; t != null; t = t.DeclaringType) path.Insert(0, TypeMembers.LuaName(t));
        if (!string.IsNullOrEmpty(type.Namespace)) path.InsertRange(0, type.Namespace.Split('.'));
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        foreach (var part in path)
        {
            lua_pushutf8(L, part);
            lua_rawget(L, -2);
            if (lua_type(L, -1) != LUA_TTABLE)
            {
                lua_pop(L, 1);
                lua_newtable(L);
                lua_pushutf8(L, part);
                lua_pushvalue(L, -2);
                lua_rawset(L, -4);
            }
            lua_remove(L, -2);
        }
    }

    static string DottedName(Type type) => (type.FullName ?? type.Name).Replace('+', '.');

    /// <summary>typeof(x): the System.Type of a class table, a registered type's name or a handle's object.</summary>
    int TypeOf(IntPtr l)
    {
        var type = lua_type(l, 1) switch
        {
            LUA_TTABLE => ClassTableType(l, 1),
            LUA_TSTRING => FindRegisteredType(lua_toutf8(l, 1)!),
            LUA_TUSERDATA => ToHandleObject(l, 1)?.GetType(),
            _ => null,
        };
        PushObject(l, type);
        return 1;
    }

    int Print(IntPtr l)
    {
        Engine.Debug.Log(lua_toutf8(l, 1));
        return 0;
    }

    int LogError(IntPtr l)
    {
        Engine.Debug.LogError(lua_toutf8(l, 1));
        return 0;
    }
}
