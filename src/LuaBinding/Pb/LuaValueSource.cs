using System.Runtime.CompilerServices;
using LuaBinding.Pb.Codec;
using LuaBinding.Pb.Descriptors;
using static LuaBinding.Native.LuaApi;

namespace LuaBinding.Pb;

/// <summary>
/// Reads a message straight from Lua tables on the stack; handles are stack indices. Fields are read raw, so a
/// default that a decoded table shows through its metatable is not sent again. Field names, the keys, come from
/// the context's table of names at stack index <paramref name="names"/>.
/// </summary>
unsafe struct LuaValueSource(IntPtr L, PbContext context, int names) : IValueSource
{
    int top = lua_gettop(L);
    int room;

    // a __gc that loads types during the encode makes a new table of names; then names are pushed as text
    readonly int namesGeneration = context.NamesGeneration;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly ValueKind KindOf(int value)
    {
        var type = lua_type(L, value);
        return (uint)(type + 1) < (uint)Kinds.Length ? (ValueKind)Kinds[type + 1] : ValueKind.Other;
    }

    // by Lua type + 1: none, nil, boolean, light userdata, number, string, table
    static ReadOnlySpan<byte> Kinds =>
    [
        (byte)ValueKind.Nil, (byte)ValueKind.Nil, (byte)ValueKind.Boolean, (byte)ValueKind.Other,
        (byte)ValueKind.Number, (byte)ValueKind.String, (byte)ValueKind.Table,
    ];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int GetField(int message, MessageField field)
    {
        Reserve();
        if (context.NamesGeneration == namesGeneration)
            lua_rawgeti(L, names, context.NameSlot(L, names, field));
        else
            LuaValues.PushBytes(L, field.NameUtf8);
        lua_rawget(L, message);
        return ++top;
    }

    public readonly int Length(int list) => (int)lua_objlen(L, list);

    public int GetItem(int list, int index)
    {
        Reserve();
        lua_rawgeti(L, list, index);
        return ++top;
    }

    public int BeginEntries(int map)
    {
        Reserve();
        lua_pushnil(L);
        return ++top;
    }

    public bool NextEntry(int map, int cursor)
    {
        lua_settop(L, cursor);
        if (lua_next(L, map) != 0)
        {
            top = cursor + 1;
            return true;
        }
        top = cursor - 1;
        return false;
    }

    public void Release(int value)
    {
        lua_settop(L, value - 1);
        top = value - 1;
    }

    public readonly bool ToBoolean(int value) => lua_toboolean(L, value) != 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly double ToNumber(int value) => lua_tonumber(L, value);

    // Lua numbers are all doubles: the source never reports Integer or Unsigned
    public readonly long ToInteger(int value) => (long)lua_tonumber(L, value);

    public readonly ulong ToUnsigned(int value) => (ulong)lua_tonumber(L, value);

    public readonly ReadOnlySpan<byte> ToBytes(int value) => LuaValues.StringAt(L, value);

    public readonly string Describe(int value) => LuaValues.Describe(L, value);

    // each step pushes at most two values; grow the stack in blocks rather than asking at every push
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Reserve()
    {
        if (top + 2 > room) Grow();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    void Grow()
    {
        if (lua_checkstack(L, 32) == 0) throw new PbException("the Lua stack cannot grow");
        room = top + 32;
    }
}
