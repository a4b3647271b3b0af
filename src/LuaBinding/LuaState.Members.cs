using LuaBinding.Interop;
using static LuaBinding.Native.LuaApi;

namespace LuaBinding;

/// <summary>
/// Members reach a type's tables the first time a script names them: the index metamethods of init.lua ask
/// resolve(o, k) once per name, which puts the method group, getter and setter it finds into the tables, where
/// every later access finds them without leaving Lua. Operators replace their lazy metamethod on first use.
/// </summary>
public sealed unsafe partial class LuaState
{
    /// <summary>resolve(handle, name): fills the handle type's method, getter and setter tables for the name.</summary>
    int ResolveInstance(IntPtr l)
    {
        var found = false;
        if (ToHandleObject(l, 1) is { } value && lua_type(l, 2) == LUA_TSTRING)
        {
            var type = value.GetType();
            var name = lua_toutf8(l, 2)!;
            var tables = typeTables[type];
            if (!tables.InstanceNames.Contains(name))
            {
                var members = TypeMembers.Get(type).Instance(name);
                var methods = WithExtensions(type, name, members?.Methods);
                found = methods != null || members != null;
                if (found)
                {
                    tables.InstanceNames.Add(name);
                    if (methods != null) StoreGroup(l, tables.Methods, name, methods);
                    StoreAccessor(l, tables.Getters, name, members?.Getter, selfArgs: 1);
                    StoreAccessor(l, tables.Setters, name, members?.Setter, selfArgs: 1);
                }
            }
        }
        lua_pushboolean(l, found ? 1 : 0);
        return 1;
    }

    /// <summary>resolve(class, name): puts a static method group or constant into the class table, or fills its getter and setter tables.</summary>
    int ResolveStatic(IntPtr l)
    {
        var found = false;
        if (ClassTableType(l, 1) is { } type && lua_type(l, 2) == LUA_TSTRING)
        {
            var name = lua_toutf8(l, 2)!;
            var tables = typeTables[type];
            var typeMembers = TypeMembers.Get(type);
            // T.New is the constructor, over a static method of that name
            var constructor = name == "New" ? typeMembers.Constructor : null;
            var members = constructor == null ? typeMembers.Static(name) : null;
            // T.Method(obj, ...) is obj:Method(...), as a script that keeps a method in a local calls it
            var instance = constructor == null && members == null ? InstanceGroup(type, name) : null;
            found = (constructor != null || members != null || instance != null) && tables.StaticNames.Add(name);
            if (found && instance != null)
            {
                tables.InstanceInClass.Add(name);
                PushGroup(l, instance);
                RawSetField(l, 1, name);
            }
            else if (found)
            {
                if ((constructor ?? members!.Methods) is { } group)
                {
                    PushGroup(l, group);
                    RawSetField(l, 1, name);
                }
                else if (members!.Constant is { } constant)
                {
                    PushObject(l, constant);
                    RawSetField(l, 1, name);
                }
                StoreAccessor(l, tables.StaticGetters, name, members?.Getter, selfArgs: 0);
                StoreAccessor(l, tables.StaticSetters, name, members?.Setter, selfArgs: 0);
            }
        }
        lua_pushboolean(l, found ? 1 : 0);
        return 1;
    }

    /// <summary>A type's instance methods of a name, with its extension methods; none for static classes and enums, whose values are no handles.</summary>
    MemberGroup? InstanceGroup(Type type, string name) =>
        type.IsEnum || (type.IsAbstract && type.IsSealed) ? null : WithExtensions(type, name, TypeMembers.Get(type).Instance(name)?.Methods);

    /// <summary>The instance group of a name, joined by the registered extension methods that take the type.</summary>
    MemberGroup? WithExtensions(Type type, string name, MemberGroup? methods)
    {
        var folded = extensions.For(type, name);
        if (folded.Length == 0) return methods;
        return new MemberGroup($"{TypeMembers.LuaName(type)}.{name}", [.. methods?.Overloads ?? [], .. folded], instance: true);
    }

    /// <summary>After new extension methods: the method tables look these names up again on their next use.</summary>
    void ForgetInstanceNames(IReadOnlyCollection<string> names)
    {
        if (names.Count == 0) return;
        foreach (var (type, tables) in typeTables)
        {
            ForgetInClassTable(type, tables, names);
            if (tables.Methods == 0) continue;
            foreach (var name in names)
            {
                if (!tables.InstanceNames.Remove(name)) continue;
                lua_rawgeti(L, LUA_REGISTRYINDEX, tables.Methods);
                lua_pushnil(L);
                RawSetField(L, -2, name);
                lua_pop(L, 1);
            }
        }
    }

    /// <summary>Instance methods put into a class table are looked up again, with the new extension methods, on their next use.</summary>
    void ForgetInClassTable(Type type, TypeTables tables, IReadOnlyCollection<string> names)
    {
        if (tables.InstanceInClass.Count == 0) return;
        var top = lua_gettop(L);
        PushClassTable(type);
        foreach (var name in names)
        {
            if (!tables.InstanceInClass.Remove(name)) continue;
            tables.StaticNames.Remove(name);
            lua_pushnil(L);
            RawSetField(L, -2, name);
        }
        lua_settop(L, top);
    }

    /// <summary>
    /// The lazy metamethod of an operator: finds the operator of the first operand's type that has it, puts its
    /// group into that type's metatable for every later use (or removes the metamethod when the type has none)
    /// and calls it now.
    /// </summary>
    int LazyOperator(IntPtr l, string metamethod)
    {
        var unary = metamethod == "__unm";
        // Lua passes the operand of a unary minus twice
        if (unary) lua_settop(l, 1);
        var firstHandle = 0;
        for (var i = 1; i <= lua_gettop(l); i++)
        {
            if (ToHandleObject(l, i) is not { } value) continue;
            if (firstHandle == 0) firstHandle = i;
            var type = value.GetType();
            var group = TypeMembers.Get(type).Operator(metamethod);
            var tables = typeTables[type];
            if (tables.Operators.Add(metamethod))
            {
                lua_rawgeti(l, LUA_REGISTRYINDEX, tables.Metatable);
                if (group == null) lua_pushnil(l);
                else if (unary) PushUnary(l, group);
                else PushGroup(l, group);
                lua_setfield(l, -2, metamethod);
                lua_pop(l, 1);
            }
            if (group != null) return group.Call(this, l);
        }
        var operand = LuaMarshal.Describe(l, Math.Max(firstHandle, 1));
        throw new LuaArgumentException(0, metamethod is "__lt" or "__le"
            ? $"attempt to compare two {operand} values"
            : $"attempt to perform arithmetic on a {operand} value");
    }

    /// <summary>A unary operator's group behind a Lua function that passes on only the first operand.</summary>
    void PushUnary(IntPtr l, MemberGroup group)
    {
        lua_rawgeti(l, LUA_REGISTRYINDEX, refUnary);
        PushGroup(l, group);
        Check(lua_pcall(l, 1, 1, 0));
    }

    void StoreGroup(IntPtr l, int table, string name, MemberGroup group)
    {
        lua_rawgeti(l, LUA_REGISTRYINDEX, table);
        PushGroup(l, group);
        RawSetField(l, -2, name);
        lua_pop(l, 1);
    }

    void StoreAccessor(IntPtr l, int table, string name, Accessor? accessor, int selfArgs)
    {
        if (accessor == null) return;
        var argBase = selfArgs + 1;
        lua_rawgeti(l, LUA_REGISTRYINDEX, table);
        PushCallback(l, new LuaCallback(this, accessor.Name, s => accessor.Invoker(this, s, argBase, 0), selfArgs));
        RawSetField(l, -2, name);
        lua_pop(l, 1);
    }

    /// <summary>table[key] = the value on top, which it pops; a negative idx counts from the top with the value on it.</summary>
    static void RawSetField(IntPtr l, int idx, string key)
    {
        // the key goes in below the value, one more slot between the top and a table given from the top
        var table = idx < 0 ? idx - 1 : idx;
        lua_pushutf8(l, key);
        lua_insert(l, -2);
        lua_rawset(l, table);
    }

    void PushGroup(IntPtr l, MemberGroup group) => PushCallback(l, new LuaCallback(this, group));
}
