using LuaBinding.Pb.Codec;
using LuaBinding.Pb.Descriptors;
using static LuaBinding.Native.LuaApi;

namespace LuaBinding.Pb;

/// <summary>
/// Builds decoded messages as Lua tables on the stack; handles are stack indices. Each message table gets its
/// type's shared metatable, whose __index holds the defaults, so an absent field reads as its default while
/// rawget and pairs still see only what was on the wire. Field names come from the context's table of names.
/// </summary>
unsafe struct LuaValueSink(IntPtr L, PbContext context, int metatables, int names) : IValueSink
{
    int top = lua_gettop(L);
    int room;

    // the table of names at stack index names belongs to this generation; a __gc that loads types during the decode
    // makes a new one, and then names are pushed as text
    readonly int namesGeneration = context.NamesGeneration;

    public int NewMessage(MessageType type, int fieldCount)
    {
        Reserve();
        LuaValues.NewTable(L, 0, fieldCount);
        return ++top;
    }

    /// <summary>The caller's own table that a decode fills, whose metatable, when it has one, stays.</summary>
    public int Target { get; init; }

    public void EndMessage(int message, MessageType type)
    {
        if (!type.HasImplicitDefaults) return;
        if (message == Target && lua_getmetatable(L, message) != 0)
        {
            lua_pop(L, 1);
            return;
        }
        Reserve();
        context.SetMetatable(L, message, metatables, type);
    }

    public void BeginField(int message, MessageField field)
    {
        Reserve();
        PushName(field);
        top++;
    }

    public void SetField(int message, MessageField field)
    {
        lua_rawset(L, message);
        top -= 2;
    }

    public int FindMessage(int message, MessageField field)
    {
        Reserve();
        lua_pushvalue(L, top);
        lua_rawget(L, message);
        if (lua_type(L, -1) == LUA_TTABLE) return ++top;
        lua_settop(L, top);
        return 0;
    }

    public int OpenList(int message, MessageField field, bool reuse, int sizeHint, out int count)
    {
        Reserve();
        if (reuse)
        {
            PushName(field);
            lua_rawget(L, message);
            if (lua_type(L, -1) == LUA_TTABLE)
            {
                count = (int)lua_objlen(L, -1);
                return ++top;
            }
            lua_settop(L, top);
        }
        if (field.IsMap) LuaValues.NewTable(L, 0, sizeHint);
        else LuaValues.NewTable(L, sizeHint, 0);
        ++top;
        PushName(field);
        lua_pushvalue(L, top);
        lua_rawset(L, message);
        count = 0;
        return top;
    }

    public void ClearField(int message, MessageField field)
    {
        Reserve();
        PushName(field);
        lua_pushnil(L);
        lua_rawset(L, message);
    }

    public void Append(int list, int index)
    {
        lua_rawseti(L, list, index);
        top--;
    }

    public void SetEntry(int map)
    {
        lua_rawset(L, map);
        top -= 2;
    }

    public void Release(int value)
    {
        lua_settop(L, value - 1);
        top = value - 1;
    }

    public void PushBoolean(bool value)
    {
        Reserve();
        lua_pushboolean(L, value ? 1 : 0);
        top++;
    }

    public void PushInt32(int value)
    {
        Reserve();
        lua_pushnumber(L, value);
        top++;
    }

    public void PushUInt32(uint value)
    {
        Reserve();
        lua_pushnumber(L, value);
        top++;
    }

    public void PushInt64(long value)
    {
        Reserve();
        LuaValues.PushInt64(L, value);
        top++;
    }

    public void PushUInt64(ulong value)
    {
        Reserve();
        LuaValues.PushUInt64(L, value);
        top++;
    }

    public void PushFloat(float value)
    {
        Reserve();
        lua_pushnumber(L, value);
        top++;
    }

    public void PushDouble(double value)
    {
        Reserve();
        lua_pushnumber(L, value);
        top++;
    }

    public void PushString(ReadOnlySpan<byte> utf8) => PushBytes(utf8);

    public void PushBytes(ReadOnlySpan<byte> bytes)
    {
        Reserve();
        LuaValues.PushBytes(L, bytes);
        top++;
    }

    public void PushEnum(EnumType type, int number, EnumValue? value)
    {
        Reserve();
        if (value is null) lua_pushnumber(L, number);
        else LuaValues.PushBytes(L, value.NameUtf8);
        top++;
    }

    readonly void PushName(MessageField field)
    {
        if (context.NamesGeneration == namesGeneration)
        {
            lua_rawgeti(L, names, context.NameSlot(L, names, field));
            return;
        }
        LuaValues.PushBytes(L, field.NameUtf8);
    }

    // a step pushes at most four values above the handles it holds; grow the stack in blocks
    void Reserve()
    {
        if (top + 4 <= room) return;
        if (lua_checkstack(L, 32) == 0) throw new PbException("the Lua stack cannot grow");
        room = top + 32;
    }
}
