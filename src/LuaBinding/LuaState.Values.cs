using System.Collections;
using System.Runtime.InteropServices;
using LuaBinding.Interop;
using static LuaBinding.Native.LuaApi;

namespace LuaBinding;

/// <summary>Values crossing between C# and Lua: object handles, references and the dynamic conversions.</summary>
public sealed unsafe partial class LuaState
{
    // marks the userdata blocks of this binding among those of native modules
    const int HandleMagic = 0x4C554148;

    [StructLayout(LayoutKind.Sequential)]
struct HandleBlock
    {
        public int Magic;
        public int Id;
    }

    /// <summary>Pushes any C# value: nil, boolean, number, string, a reference's value, or an object handle.</summary>
    internal void PushObject(IntPtr l, object? value)
    {
        // the common values first: each case is a type test, and the scene object's is the costly one of a hierarchy
        switch (value)
        {
            case null:
                lua_pushnil(l);
                break;
            case double d:
                lua_pushnumber(l, d);
                break;
            case string s:
                lua_pushutf8(l, s);
                break;
            case bool b:
                lua_pushboolean(l, b ? 1 : 0);
                break;
            // a destroyed scene object equals null in C#, and so it is nil for the scripts
            case Engine.Object engineObject when !engineObject:
                lua_pushnil(l);
                break;
            case int i:
                lua_pushnumber(l, i);
                break;
            case float f:
                lua_pushnumber(l, f);
                break;
            case long n:
                LuaMarshal.PushInt64(l, n);
                break;
            case ulong n:
                LuaMarshal.PushUInt64(l, n);
                break;
            case Enum e:
                lua_pushnumber(l, Convert.ToDouble(e));
                break;
            case byte or sbyte or short or ushort or uint or decimal:
                lua_pushnumber(l, Convert.ToDouble(value));
                break;
            case char c:
                lua_pushnumber(l, c);
                break;
            case LuaByteString bytes:
                LuaMarshal.PushByteString(l, bytes);
                break;
            case LuaRef reference:
                if (reference.State == this && reference.IsAlive) reference.PushValue(l);
                else lua_pushnil(l);
                break;
            case Delegate d when luaDelegates.TryGetValue(d, out var function) && function.IsAlive:
                function.PushValue(l);
                break;
            default:
                PushHandle(l, value);
                break;
        }
    }

    /// <summary>Any Lua value as C#: numbers are doubles, tables and functions new references, handles their objects.</summary>
    internal object? ToObject(IntPtr l, int idx) => lua_type(l, idx) switch
    {
        LUA_TBOOLEAN => lua_toboolean(l, idx) != 0,
        LUA_TNUMBER => lua_tonumber(l, idx),
        LUA_TSTRING => lua_toutf8(l, idx),
        LUA_TTABLE => new LuaTable(this, MakeRef(l, idx)),
        LUA_TFUNCTION => new LuaFunction(this, MakeRef(l, idx)),
        LUA_TUSERDATA => ToHandleObject(l, idx),
        LUA_TLIGHTUSERDATA => lua_touserdata(l, idx),
        _ => null,
    };

    /// <summary>The object behind one of this binding's userdata, or null for any other value.</summary>
    internal object? ToHandleObject(IntPtr l, int idx)
    {
        if (lua_type(l, idx) != LUA_TUSERDATA || lua_objlen(l, idx) != (nuint)sizeof(HandleBlock)) return null;
        var block = (HandleBlock*)lua_touserdata(l, idx);
        return block->Magic == HandleMagic ? Handles.Get(block->Id) : null;
    }

    /// <summary>__gc of a handle userdata.</summary>
    internal void ReleaseHandle(IntPtr l, int idx)
    {
        if (lua_objlen(l, idx) != (nuint)sizeof(HandleBlock)) return;
        var block = (HandleBlock*)lua_touserdata(l, idx);
        if (block->Magic != HandleMagic) return;
        Handles.Release(block->Id);
        block->Id = 0;
    }

    /// <summary>A registry reference to the value at idx.</summary>
    internal int MakeRef(IntPtr l, int idx)
    {
        DrainUnrefs();
        lua_pushvalue(l, idx);
        return luaL_ref(l, LUA_REGISTRYINDEX);
    }

    /// <summary>Frees a reference now on the owning thread; from elsewhere (a finalizer) at the next safe point.</summary>
    internal void Unref(int reference)
    {
        if (IsDisposed) return;
        if (Environment.CurrentManagedThreadId == ownerThread) luaL_unref(L, LUA_REGISTRYINDEX, reference);
        else pendingUnrefs.Enqueue(reference);
    }

    internal void QueueUnref(int reference)
    {
        if (!IsDisposed) pendingUnrefs.Enqueue(reference);
    }

    void DrainUnrefs()
    {
        if (pendingUnrefs.IsEmpty || IsDisposed || Environment.CurrentManagedThreadId != ownerThread) return;
        while (pendingUnrefs.TryDequeue(out var reference)) luaL_unref(L, LUA_REGISTRYINDEX, reference);
    }

    void PushHandle(IntPtr l, object value)
    {
        var type = value.GetType();
        var track = !type.IsValueType;
        if (track && Handles.TryGetId(value, out var known))
        {
            lua_rawgeti(l, LUA_REGISTRYINDEX, refHandles);
            lua_rawgeti(l, -1, known);
            if (lua_type(l, -1) == LUA_TUSERDATA)
            {
                lua_remove(l, -2);
                return;
            }
            // the userdata is waiting for its __gc; a new one takes over the object under a new id
            lua_pop(l, 2);
        }
        var metatable = MetatableFor(type);
        var block = (HandleBlock*)lua_newuserdata(l, (nuint)sizeof(HandleBlock));
        // the id is taken only after the allocation, since a collection inside it may release other ids
        block->Magic = HandleMagic;
        block->Id = Handles.Add(value, track);
        lua_rawgeti(l, LUA_REGISTRYINDEX, metatable);
        lua_setmetatable(l, -2);
        if (!track) return;
        lua_rawgeti(l, LUA_REGISTRYINDEX, refHandles);
        lua_pushvalue(l, -2);
        lua_rawseti(l, -2, block->Id);
        lua_pop(l, 1);
    }

    int MissingIndex(IntPtr l)
    {
        var value = ToHandleObject(l, 1);
        if (value is IList list && lua_type(l, 2) == LUA_TNUMBER)
        {
            PushObject(l, list[(int)lua_tonumber(l, 2)]);
            return 1;
        }
        var members = value == null ? null : TypeMembers.Get(value.GetType());
        if (members?.IndexGetter is { } indexer && indexer.Overloads.Any(o =>
                o.Types.Length == 1 && ParamKinds.Score(this, l, 2, o.Kinds[0], o.Types[0]) >= 0))
            return indexer.Call(this, l);
        throw new LuaArgumentException(0,
            $"field or property '{lua_toutf8(l, 2) ?? LuaMarshal.Describe(l, 2)}' does not exist on {Describe(value, l)}");
    }

    int MissingNewIndex(IntPtr l)
    {
        var value = ToHandleObject(l, 1);
        if (value is IList list && lua_type(l, 2) == LUA_TNUMBER)
        {
            var element = list.GetType().IsArray ? list.GetType().GetElementType()! : typeof(object);
            list[(int)lua_tonumber(l, 2)] = ConvertTo(l, 3, element);
            return 0;
        }
        var members = value == null ? null : TypeMembers.Get(value.GetType());
        if (members?.IndexSetter is { } indexer) return indexer.Call(this, l);
        throw new LuaArgumentException(0,
            $"field or property '{lua_toutf8(l, 2) ?? LuaMarshal.Describe(l, 2)}' cannot be set on {Describe(value, l)}");
    }

    int HandleToString(IntPtr l)
    {
        LuaMarshal.PushString(l, ToHandleObject(l, 1)?.ToString() ?? "null");
        return 1;
    }

    int HandleEquals(IntPtr l)
    {
        var a = ToHandleObject(l, 1);
        var b = ToHandleObject(l, 2);
        // two values of a type with its own == compare by it (vectors within a tolerance), as they do in C#
        if (a != null && b != null && a.GetType() == b.GetType() &&
            TypeMembers.Get(a.GetType()).Operator("__eq") is { } equality)
            return equality.Call(this, l);
        lua_pushboolean(l, Equals(a, b) ? 1 : 0);
        return 1;
    }

    int HandleLength(IntPtr l)
    {
        lua_pushnumber(l, ToHandleObject(l, 1) is ICollection collection ? collection.Count : 0);
        return 1;
    }

    /// <summary>The Lua value at idx converted to a C# type known only at run time (array elements).</summary>
    object? ConvertTo(IntPtr l, int idx, Type type)
    {
        if (type == typeof(object)) return ToObject(l, idx);
        if (ParamKinds.IsInteger(type)) return LuaMarshal.ToInteger(l, idx, type, null);
        var value = ToObject(l, idx);
        if (value is double d && ParamKinds.IsNumber(type)) return Convert.ChangeType(d, type);
        return value;
    }

    static string Describe(object? value, IntPtr l) =>
        value == null ? LuaMarshal.Describe(l, 1) : ReadableName(value.GetType());

    // a closed generic type's full name carries the assembly of every argument; the script wants List<Engine.Component>
    static string ReadableName(Type type)
    {
        if (!type.IsGenericType || type.FullName == null) return type.FullName ?? type.Name;
        // arity marks go, also those of outer types (Dictionary`2+KeyCollection)
        var name = System.Text.RegularExpressions.Regex.Replace(type.GetGenericTypeDefinition().FullName!, "`[0-9]+", "").Replace('+', '.');
        return name + "<" + string.Join(", ", type.GetGenericArguments().Select(ReadableName)) + ">";
    }
}
