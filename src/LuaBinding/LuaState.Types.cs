using LuaBinding.Interop;
using static LuaBinding.Native.LuaApi;

namespace LuaBinding;

/// <summary>
/// Types as Lua sees them: a metatable per C# type for its handles, and for registered types a class table at the
/// type's name (global-namespace types as globals, others under their namespace, nested types under the outer type).
/// </summary>
public sealed unsafe partial class LuaState
{
    private readonly Dictionary<Type, int> metatables = [];
    private readonly HashSet<Type> registered = [];
    private readonly Dictionary<string, Type> registeredByName = [];

    /// <summary>Registers one type for the scripts.</summary>
    public void Register(Type type) => Register([type]);

    /// <summary>
    /// Registers every given type in one call and compiles their invokers. It may run on a worker thread as long as
    /// nothing else uses the state meanwhile; the state is the caller's again once it returns.
    /// </summary>
    public void Register(IEnumerable<Type> types)
    {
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

    /// <summary>The registry reference of the metatable for handles of this exact type, built on first use.</summary>
    private int MetatableFor(Type type)
    {
        if (metatables.TryGetValue(type, out var reference)) return reference;
        var members = TypeMembers.Get(type);
        var name = TypeMembers.LuaName(type);
        var top = lua_gettop(L);
        lua_checkstack(L, 10);

        lua_createtable(L, 0, members.InstanceMethods.Count);
        foreach (var (key, group) in members.InstanceMethods)
        {
            PushGroup(group);
            lua_setfield(L, -2, key);
        }
        var methods = lua_gettop(L);
        var (getters, setters) = PushAccessors(members.InstanceGetters, members.InstanceSetters, selfArgs: 1);

        lua_createtable(L, 0, 8);
        var metatable = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, refMakeIndex);
        lua_pushvalue(L, methods);
        lua_pushvalue(L, getters);
        lua_rawgeti(L, LUA_REGISTRYINDEX, refMissingIndex);
        Check(lua_pcall(L, 3, 1, 0));
        lua_setfield(L, metatable, "__index");
        lua_rawgeti(L, LUA_REGISTRYINDEX, refMakeNewIndex);
        lua_pushvalue(L, setters);
        lua_rawgeti(L, LUA_REGISTRYINDEX, refMissingNewIndex);
        Check(lua_pcall(L, 2, 1, 0));
        lua_setfield(L, metatable, "__newindex");
        SetShared(refCollect, "__gc");
        SetShared(refToString, "__tostring");
        SetShared(refEquals, "__eq");
        if (typeof(System.Collections.ICollection).IsAssignableFrom(type)) SetShared(refLength, "__len");
        if (ParamKinds.IsDelegate(type) && members.InstanceMethods.TryGetValue("Invoke", out var invoke))
        {
            PushGroup(invoke);
            lua_setfield(L, metatable, "__call");
        }
        foreach (var (metamethod, group) in members.OperatorGroups)
        {
            PushGroup(group);
            lua_setfield(L, metatable, metamethod);
        }
        lua_pushutf8(L, type.FullName ?? name);
        lua_setfield(L, metatable, "__name");

        reference = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, top);
        metatables[type] = reference;
        return reference;

        void SetShared(int shared, string field)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, shared);
            lua_setfield(L, metatable, field);
        }
    }

    private void RegisterType(Type type)
    {
        // an open generic type (or a type nested in one) has nothing a script could call
        if (type.ContainsGenericParameters || !registered.Add(type)) return;
        var members = TypeMembers.Get(type);
        var top = lua_gettop(L);

        PushClassTable(type);
        var table = lua_gettop(L);
        foreach (var (key, group) in members.StaticMethods)
        {
            PushGroup(group);
            RawSetField(table, key);
        }
        if (members.Constructor != null)
        {
            PushGroup(members.Constructor);
            RawSetField(table, "New");
        }
        foreach (var (key, value) in members.Constants)
        {
            PushObject(L, value);
            RawSetField(table, key);
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, refMakeClass);
        lua_pushvalue(L, table);
        PushAccessors(members.StaticGetters, members.StaticSetters, selfArgs: 0);
        PushHandle(L, type);
        Check(lua_pcall(L, 4, 1, 0));
        lua_settop(L, top);

        var isStatic = type.IsAbstract && type.IsSealed;
        if (!type.IsEnum && !isStatic) MetatableFor(type);
        members.Warm();
        if (ParamKinds.IsDelegate(type)) DelegateFactory.Warm(type);
        registeredByName[DottedName(type)] = type;
    }

    /// <summary>Pushes the table at the type's name, creating it and any missing namespace or outer tables.</summary>
    private void PushClassTable(Type type)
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

    private static string DottedName(Type type) => (type.FullName ?? type.Name).Replace('+', '.');

    private void RawSetField(int table, string key)
    {
        lua_pushutf8(L, key);
        lua_insert(L, -2);
        lua_rawset(L, table);
    }

    /// <summary>Pushes a getter table and a setter table of wrapped accessors and returns their stack indices.</summary>
    private (int Getters, int Setters) PushAccessors(Dictionary<string, Accessor> getters,
        Dictionary<string, Accessor> setters, int selfArgs)
    {
        var indices = new int[2];
        var i = 0;
        foreach (var accessors in (Dictionary<string, Accessor>[])[getters, setters])
        {
            lua_createtable(L, 0, accessors.Count);
            foreach (var (key, accessor) in accessors)
            {
                var argBase = selfArgs + 1;
                PushCallback(L, new LuaCallback(this, accessor.Name, l => accessor.Invoker(this, l, argBase, 0), selfArgs),
                    wrapped: true);
                lua_setfield(L, -2, key);
            }
            indices[i++] = lua_gettop(L);
        }
        return (indices[0], indices[1]);
    }

    private void PushGroup(MemberGroup group) =>
        PushCallback(L, new LuaCallback(this, group.Name, l => group.Call(this, l), group.Instance ? 1 : 0),
            wrapped: true);

    /// <summary>typeof(x): the System.Type of a class table, a registered type's name or a handle's object.</summary>
    private int TypeOf(IntPtr l)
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

    private int Print(IntPtr l)
    {
        Engine.Debug.Log(lua_toutf8(l, 1));
        return 0;
    }

    private int LogError(IntPtr l)
    {
        Engine.Debug.LogError(lua_toutf8(l, 1));
        return 0;
    }
}
