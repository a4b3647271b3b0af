using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using LuaBinding.Pb.Codec;
using LuaBinding.Pb.Descriptors;
using static LuaBinding.Native.LuaApi;

namespace LuaBinding.Pb;

/// <summary>
/// What one Lua state's "pb" keeps: its loaded types, a reusable write buffer and the registry table of decoded
/// messages' metatables. Held by a userdata that is every pb function's first upvalue; its __gc frees the handle.
/// </summary>
sealed unsafe class PbContext
{
    // a buffer grown past this by one large message is let go rather than kept for the state's lifetime
    const int KeptWriterCapacity = 1 << 20;

    WireWriter writer = new();
    bool writerInUse;
    int metatablesRef = LUA_NOREF;
    int metatablesGeneration = -1;
    int namesRef = LUA_NOREF;
    int namesGeneration = -1;
    int namesCount;

    // the message types last asked for by name, as the scripts spell them; emptied when types are loaded or cleared
    readonly byte[]?[] recentNames = new byte[4][];
    readonly MessageType?[] recentTypes = new MessageType[4];
    int recentTypesGeneration = -1;
    int nextRecentType;

    public DescriptorPool Pool { get; } = new();

    /// <summary>The type of a name asked for lately, without decoding and hashing the name again; null if none.</summary>
    public MessageType? FindCachedMessage(ReadOnlySpan<byte> utf8)
    {
        if (recentTypesGeneration != Pool.Generation) return null;
        for (var i = 0; i < recentNames.Length; i++)
            if (recentNames[i] is { } name && utf8.SequenceEqual(name)) return recentTypes[i];
        return null;
    }

    public void CacheMessage(ReadOnlySpan<byte> utf8, MessageType type)
    {
        if (recentTypesGeneration != Pool.Generation)
        {
            Array.Clear(recentNames);
            Array.Clear(recentTypes);
            recentTypesGeneration = Pool.Generation;
        }
        recentNames[nextRecentType] = utf8.ToArray();
        recentTypes[nextRecentType] = type;
        nextRecentType = (nextRecentType + 1) % recentNames.Length;
    }

    /// <summary>The context of the running pb function.</summary>
    // called inside the guard's try, where an inlined Lua call would go through a stub
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static PbContext From(IntPtr L) =>
        (PbContext)GCHandle.FromIntPtr(*(IntPtr*)lua_touserdata(L, lua_upvalueindex(1))).Target!;

    /// <summary>
    /// The write buffer, or a fresh one when it is taken: a __gc that runs during an encode may encode too.
    /// </summary>
    public WireWriter RentWriter()
    {
        if (writerInUse) return new WireWriter();
        writerInUse = true;
        writer.Reset();
        return writer;
    }

    public void ReturnWriter(WireWriter rented)
    {
        if (!ReferenceEquals(rented, writer)) return;
        writerInUse = false;
        if (writer.Capacity > KeptWriterCapacity) writer = new WireWriter();
    }

    /// <summary>Pushes the table of metatables by type id, made anew whenever types were loaded or cleared.</summary>
    public void PushMetatables(IntPtr L)
    {
        if (metatablesGeneration != Pool.Generation)
        {
            luaL_unref(L, LUA_REGISTRYINDEX, metatablesRef);
            lua_createtable(L, 0, 0);
            metatablesRef = luaL_ref(L, LUA_REGISTRYINDEX);
            metatablesGeneration = Pool.Generation;
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, metatablesRef);
    }

    /// <summary>
    /// Pushes the table of the field names that decoding uses as keys, by <see cref="NameSlot"/>: a name interned
    /// once and read back by index costs a decode no hashing and no collector step per field. Made anew whenever
    /// types were loaded or cleared.
    /// </summary>
    public void PushNames(IntPtr L)
    {
        if (namesGeneration != Pool.Generation)
        {
            luaL_unref(L, LUA_REGISTRYINDEX, namesRef);
            lua_createtable(L, 0, 0);
            namesRef = luaL_ref(L, LUA_REGISTRYINDEX);
            namesGeneration = Pool.Generation;
            namesCount = 0;
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, namesRef);
    }

    /// <summary>Changes when <see cref="PushNames"/> made a new table of names.</summary>
    public int NamesGeneration => namesGeneration;

    /// <summary>
    /// The index of the field's name in the table of names at stack index <paramref name="names"/>, pushing the name
    /// there the first time; needs two free stack slots.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int NameSlot(IntPtr L, int names, MessageField field) =>
        field.NameSlotGeneration == namesGeneration ? field.NameSlot : InternName(L, names, field);

    [MethodImpl(MethodImplOptions.NoInlining)]
    int InternName(IntPtr L, int names, MessageField field)
    {
        LuaValues.PushBytes(L, field.NameUtf8);
        lua_rawseti(L, names, ++namesCount);
        field.NameSlot = namesCount;
        field.NameSlotGeneration = namesGeneration;
        return namesCount;
    }

    /// <summary>
    /// Gives a decoded message its type's metatable, whose __index is the type's defaults; made at the first use.
    /// The table of metatables sits at stack index <paramref name="metatables"/>; needs four free stack slots.
    /// </summary>
    public void SetMetatable(IntPtr L, int message, int metatables, MessageType type)
    {
        if (type.MetatableGeneration == metatablesGeneration) lua_rawgeti(L, metatables, type.Id);
        else MakeMetatable(L, metatables, type);
        lua_setmetatable(L, message);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    void MakeMetatable(IntPtr L, int metatables, MessageType type)
    {
        lua_createtable(L, 0, 1);
        LuaValues.PushBytes(L, "__index"u8);
        PushDefaults(L, type);
        lua_rawset(L, -3);
        lua_pushvalue(L, -1);
        lua_rawseti(L, metatables, type.Id);
        type.MetatableGeneration = metatablesGeneration;
    }

    /// <summary>Pushes a new table of what each field without presence reads as when absent.</summary>
    public void PushDefaults(IntPtr L, MessageType type)
    {
        if (lua_checkstack(L, 3) == 0) throw new PbException("the Lua stack cannot grow");
        lua_createtable(L, 0, type.Fields.Count);
        foreach (var field in type.Fields)
        {
            if (!field.HasImplicitDefault) continue;
            LuaValues.PushBytes(L, field.NameUtf8);
            LuaValues.Push(L, field.GetDefault());
            lua_rawset(L, -3);
        }
    }
}
