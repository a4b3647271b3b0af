/*
 * Runs the work behind each pb call: checks the Lua arguments, asks the context's pool for a type,
 * hands tables and bytes to the shared codec or reads descriptors, and leaves the results on the
 * stack. Each body is entered through Guard, which supplies the context and turns a thrown
 * exception into the sentinel that the Lua wrapper raises. Failures a script may expect, such as
 * an unknown type, are instead pushed as ordinary results. Encode and Decode address their helper
 * tables by fixed stack indices, so the order of their settop and push calls matters.
 */
using System.Runtime.CompilerServices;
using System.Text;
using LuaBinding.Pb.Codec;
using LuaBinding.Pb.Descriptors;
using static LuaBinding.Native.LuaApi;

namespace LuaBinding.Pb;

/// <summary>The bodies of the pb functions: arguments from L's stack, results pushed, their count returned.</summary>
public static unsafe partial class PbModule
{
    // pb.load(bytes) -> true | false, message
    static int Load(IntPtr L, PbContext context)
    {
        // Checked outside the try, so a wrong argument type raises in Lua, while bytes the pool
        // rejects give false and a message.
        CheckArgument(L, 1, LUA_TSTRING, "string");
        try
        {
            context.Pool.Load(LuaValues.StringAt(L, 1));
        }
        catch (PbException e)
        {
            lua_pushboolean(L, 0);
            lua_pushutf8(L, $"pb.load: {e.Message}");
            return 2;
        }
        lua_pushboolean(L, 1);
        return 1;
    }

    // pb.clear() forgets every type; pb.clear(name) one
    static int Clear(IntPtr L, PbContext context)
    {
        // The Lua wrapper passes its parameter on even when the script gave none, so pb.clear()
        // arrives here as nil.
        if (lua_isnoneornil(L, 1)) context.Pool.Clear();
        else context.Pool.Remove(Encoding.UTF8.GetString(TypeNameArgument(L, 1)));
        return 0;
    }

    // pb.encode(type, table) -> bytes | nil, message
    static int Encode(IntPtr L, PbContext context)
    {
        var name = TypeNameArgument(L, 1);
        var type = FindMessage(context, name);
        if (type is null) return NotFound(L, "pb.encode", name);
        CheckArgument(L, 2, LUA_TTABLE, "table");
        // Cuts extra arguments off, so that the table of names pushed next lands at index 3, where
        // EncodeTable expects it.
        lua_settop(L, 2);
        context.PushNames(L);
        var writer = context.RentWriter();
        try
        {
            EncodeTable(L, context, type, writer);
            return 1;
        }
        catch (PbException e)
        {
            // The field path is folded into the new exception's reason, whose own path is empty,
            // so Guard adds only the function name: "pb.encode: field 'items[2].id' of game.Bag:
            // ...". The slice drops the full name's first character.
            throw new PbException(e.DescribeIn(type.FullName[1..]));
        }
        finally
        {
            // Runs on failure too; otherwise the shared writer would stay marked as in use and
            // each later encode would allocate its own.
            context.ReturnWriter(writer);
        }
    }

    // out of Encode's try, where the JIT would make each Lua call through a stub; the bytes are pushed before the
    // writer goes back, since a __gc run by the push may encode too
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void EncodeTable(IntPtr L, PbContext context, MessageType type, WireWriter writer)
    {
        var source = new LuaValueSource(L, context, 3);
        MessageEncoder.Encode(ref source, 2, type, writer);
        // Drops the table of names and whatever the source left above it, leaving the encoded
        // string as the single result.
        lua_settop(L, 2);
        LuaValues.PushBytes(L, writer.Written);
    }

    // pb.decode(type, bytes[, target]) -> table | nil, message; with a target table, the fields are decoded into it
    static int Decode(IntPtr L, PbContext context)
    {
        var name = TypeNameArgument(L, 1);
        var type = FindMessage(context, name);
        if (type is null) return NotFound(L, "pb.decode", name);
        CheckArgument(L, 2, LUA_TSTRING, "string");
        var into = lua_type(L, 3) == LUA_TTABLE;
        if (!into && !lua_isnoneornil(L, 3)) throw BadArgument(L, 3, "table");
        // Cuts or pads with nil to exactly three arguments, so the metatables land at 4 and the
        // names at 5 even without a target.
        lua_settop(L, 3);
        context.PushMetatables(L);
        context.PushNames(L);
        var sink = new LuaValueSink(L, context, 4, 5) { Target = into ? 3 : 0 };
        // read before the try, where the JIT would make the Lua call through a stub
        var data = LuaValues.StringAt(L, 2);
        try
        {
            if (into) MessageDecoder.DecodeInto(ref sink, type, data, 3);
            else MessageDecoder.Decode(ref sink, type, data);
        }
        catch (PbException e)
        {
            // Unlike encode, a failure here is a result, not a raised error: the helper tables and
            // half-built values go, then nil and the message are returned.
            lua_settop(L, 3);
            lua_pushnil(L);
            lua_pushutf8(L, $"pb.decode: {e.DescribeIn(type.FullName[1..])}");
            return 2;
        }
        if (into)
        {
            // Leaves the caller's own target table on top, so it is also the return value.
            lua_settop(L, 3);
        }
        else
        {
            // Moves the decoded table from the top down over the metatables at 4; cutting the
            // stack to 4 then removes the names and leaves the result on top.
            lua_replace(L, 4);
            lua_settop(L, 4);
        }
        return 1;
    }

    // pb.enum(type, name) -> number | nil; pb.enum(type, number) -> name | nil
    static int Enum(IntPtr L, PbContext context)
    {
        var name = TypeNameArgument(L, 1);
        var type = context.Pool.FindEnum(Encoding.UTF8.GetString(name));
        if (type is null) return NotFound(L, "pb.enum", name);
        switch (lua_type(L, 2))
        {
            // The type is matched exactly, so the string "1" is looked up as a value name, not as
            // the number 1.
            case LUA_TSTRING:
                if (type.TryGetNumber(Encoding.UTF8.GetString(LuaValues.StringAt(L, 2)), out var number)) lua_pushnumber(L, number);
                else lua_pushnil(L);
                return 1;
            case LUA_TNUMBER:
                var d = lua_tonumber(L, 2);
                // The range test comes before the cast, which is exact only for whole numbers
                // within int: 2.5 fails the Floor test, 3e9 the range, NaN both, and each gives
                // nil.
                var value = d is >= int.MinValue and <= int.MaxValue && d == Math.Floor(d) ? type.Find((int)d) : null;
                if (value is null) lua_pushnil(L);
                else LuaValues.PushBytes(L, value.NameUtf8);
                return 1;
            default:
                throw BadArgument(L, 2, "enum value name or number");
        }
    }

    // pb.type(name) -> full name, base name, "message" | "map" | "enum"; nil when unknown
    static int Type(IntPtr L, PbContext context)
    {
        var name = TypeNameArgument(L, 1);
        var message = FindMessage(context, name);
        if (message is not null)
        {
            lua_pushutf8(L, message.FullName);
            lua_pushutf8(L, message.Name);
            lua_pushutf8(L, message.IsMapEntry ? "map" : "message");
            return 3;
        }
        var enumType = context.Pool.FindEnum(Encoding.UTF8.GetString(name));
        if (enumType is null)
        {
            // A lone nil, without the message that NotFound would add.
            lua_pushnil(L);
            return 1;
        }
        lua_pushutf8(L, enumType.FullName);
        lua_pushutf8(L, enumType.Name);
        lua_pushutf8(L, "enum");
        return 3;
    }

    // the full names of every loaded type, for pb.types
    static int TypeNames(IntPtr L, PbContext context)
    {
        lua_createtable(L, 0, 0);
        var index = 0;
        foreach (var message in context.Pool.Messages)
        {
            lua_pushutf8(L, message.FullName);
            // One index runs on through both loops, leaving no gap: the iterator of pb.types stops
            // at the first nil.
            lua_rawseti(L, -2, ++index);
        }
        foreach (var enumType in context.Pool.Enums)
        {
            lua_pushutf8(L, enumType.FullName);
            lua_rawseti(L, -2, ++index);
        }
        return 1;
    }

    // a list of {name, number, type, default, label, oneof} for pb.fields; nil, message when unknown
    static int Fields(IntPtr L, PbContext context)
    {
        var name = TypeNameArgument(L, 1);
        var type = FindMessage(context, name);
        if (type is null) return NotFound(L, "pb.fields", name);
        lua_createtable(L, type.Fields.Count, 0);
        for (var i = 0; i < type.Fields.Count; i++)
        {
            var field = type.Fields[i];
            lua_createtable(L, 6, 0);
            lua_pushutf8(L, field.Name);
            lua_rawseti(L, -2, 1);
            lua_pushnumber(L, field.Number);
            lua_rawseti(L, -2, 2);
            lua_pushutf8(L, field.TypeName ?? field.Kind.ToString().ToLowerInvariant());
            lua_rawseti(L, -2, 3);
            // Slots 4 and 6 stay nil when there is no default or oneof; the wrapper unpacks 1 to 6
            // explicitly, so later values keep their positions.
            if (field.HasImplicitDefault)
            {
                LuaValues.Push(L, field.GetDefault());
                lua_rawseti(L, -2, 4);
            }
            lua_pushutf8(L, field.IsRepeated ? "repeated" : field.IsRequired ? "required" : "optional");
            lua_rawseti(L, -2, 5);
            if (field.OneofName is { } oneof)
            {
                lua_pushutf8(L, oneof);
                lua_rawseti(L, -2, 6);
            }
            lua_rawseti(L, -2, i + 1);
        }
        return 1;
    }

    // pb.defaults(type) -> a new table of what each absent number, string or enum field reads as
    static int Defaults(IntPtr L, PbContext context)
    {
        var name = TypeNameArgument(L, 1);
        var type = FindMessage(context, name);
        if (type is null) return NotFound(L, "pb.defaults", name);
        // Built anew per call, so a script may change it without altering the defaults behind
        // decoded messages.
        context.PushDefaults(L, type);
        return 1;
    }

    /// <summary>
    /// Tries the raw bytes against the few recent names first; only a miss pays for decoding to
    /// UTF-16 and the pool lookup.
    /// </summary>
    static MessageType? FindMessage(PbContext context, ReadOnlySpan<byte> utf8) =>
        context.FindCachedMessage(utf8) ?? FindMessageByName(context, utf8);

    static MessageType? FindMessageByName(PbContext context, ReadOnlySpan<byte> utf8)
    {
        var length = Encoding.UTF8.GetCharCount(utf8);
        // The script chooses the name's length, so the stack buffer is capped at 256 chars and
        // longer names go to the heap.
        var chars = length <= 256 ? stackalloc char[length] : new char[length];
        Encoding.UTF8.GetChars(utf8, chars);
        var type = context.Pool.FindMessage(chars);
        // Unknown names are not kept, so they cannot push a found type out of the small cache.
        if (type is not null) context.CacheMessage(utf8, type);
        return type;
    }

    static int NotFound(IntPtr L, string function, ReadOnlySpan<byte> name)
    {
        lua_pushnil(L);
        lua_pushutf8(L, $"{function}: unknown type '{Encoding.UTF8.GetString(name)}'");
        return 2;
    }

    /// <summary>
    /// The span points into the Lua string, so callers must leave that argument on the stack while
    /// they use the name.
    /// </summary>
    static ReadOnlySpan<byte> TypeNameArgument(IntPtr L, int arg)
    {
        CheckArgument(L, arg, LUA_TSTRING, "type name");
        return LuaValues.StringAt(L, arg);
    }

    /// <summary>
    /// Compares exact types, without Lua's usual coercion between numbers and strings: pb.load(12)
    /// raises "bad argument #1 (string expected, got number)".
    /// </summary>
    static void CheckArgument(IntPtr L, int arg, int luaType, string expected)
    {
        if (lua_type(L, arg) != luaType) throw BadArgument(L, arg, expected);
    }

    static PbException BadArgument(IntPtr L, int arg, string expected) =>
        new($"bad argument #{arg} ({expected} expected, got {LuaValues.TypeName(L, arg)})");
}
