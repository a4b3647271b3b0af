using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using static LuaBinding.Native.LuaApi;

namespace LuaBinding.Pb;

/// <summary>
/// The Lua module "pb", the scripts' protocol-buffer codec: pb.load, pb.clear, pb.encode, pb.decode, pb.enum,
/// pb.type, pb.types, pb.fields and pb.defaults over the types of protoc descriptor sets.
/// <para>
/// Values: 64-bit integers within ±2^53 decode to Lua numbers, larger ones to decimal strings; encoding takes
/// numbers or decimal strings. Enums decode to their value names (numbers the enum does not name stay numbers) and
/// encode from names or numbers. A decoded message holds what was on the wire; its metatable makes an absent
/// number, string or enum field read as its default (proto2's declared one, else zero). Unknown types give nil
/// and a message; so does data that does not decode. A value that its field cannot hold raises an error.
/// </para>
/// </summary>
public static unsafe partial class PbModule
{
    // The C functions never raise: managed frames must not be unwound by a Lua error, so they return the module's
    // sentinel and a message, and these wrappers raise it once back in Lua.
    const string Wrappers = """
        local ERR, raw = ...
        local error, unpack, pcall, luatype, rawget, G = error, unpack, pcall, type, rawget, _G
        local load, clear, encode, decode = raw.load, raw.clear, raw.encode, raw.decode
        local enum, type, typenames, fields, defaults = raw.enum, raw.type, raw.typenames, raw.fields, raw.defaults

        local function pass(first, ...)
          if first == ERR then error((...), 2) end
          return first, ...
        end

        -- a byte array as the system hands it to the scripts (a handle) is read as the string of its bytes
        local function bytes(data)
          if luatype(data) ~= 'userdata' then return data end
          local binding = rawget(G, 'LuaBinding')
          local convert = binding and binding.LuaBytes and binding.LuaBytes.ToLuaString
          if convert == nil then return data end
          local ok, text = pcall(convert, data)
          if ok then return text end
          return data
        end

        local pb = {}
        function pb.load(data) return pass(load(bytes(data))) end
        function pb.clear(name) return pass(clear(name)) end
        -- the two that run per message pass their one or two results on without a vararg call
        function pb.encode(name, message)
          local result, failure = encode(name, message)
          if result == ERR then error(failure, 2) end
          if failure == nil then return result end
          return result, failure
        end
        function pb.decode(name, data, target)
          if luatype(data) == 'userdata' then data = bytes(data) end
          local result, failure = decode(name, data, target)
          if result == ERR then error(failure, 2) end
          if failure == nil then return result end
          return result, failure
        end
        function pb.enum(name, value) return pass(enum(name, value)) end
        function pb.type(name) return pass(type(name)) end
        function pb.defaults(name) return pass(defaults(name)) end

        -- for name, basename, kind in pb.types() do ... end
        function pb.types()
          local names, i = pass(typenames()), 0
          return function()
            i = i + 1
            local name = names[i]
            if name ~= nil then return type(name) end
          end
        end

        -- for name, number, type, default, label, oneof in pb.fields(t) do ... end
        function pb.fields(name)
          local list, message = pass(fields(name))
          if list == nil then return nil, message end
          local i = 0
          return function()
            i = i + 1
            local f = list[i]
            if f ~= nil then return unpack(f, 1, 6) end
          end
        end

        return pb
        """;

    /// <summary>Opens "pb" on a state for its scripts, which reach it through require; the stack stays as it was.</summary>
    public static void Open(LuaState state)
    {
        var top = lua_gettop(state.L);
        Open(state.L);
        lua_settop(state.L, top);
    }

    /// <summary>
    /// Opens "pb" on a state: stores the module in package.loaded["pb"] and pushes it. Returns 1, the number of
    /// values pushed. Each call makes a module with its own set of types.
    /// </summary>
    public static int Open(IntPtr L)
    {
        var top = lua_gettop(L);
        if (lua_checkstack(L, 8) == 0) throw new InvalidOperationException("pb: the Lua stack cannot grow");

        // the context lives as long as the userdata that every pb function holds as its first upvalue
        var block = (IntPtr*)lua_newuserdata(L, (nuint)sizeof(IntPtr));
        *block = GCHandle.ToIntPtr(GCHandle.Alloc(new PbContext()));
        lua_createtable(L, 0, 1);
        LuaValues.PushBytes(L, "__gc"u8);
        lua_pushcclosure(L, &Collect, 0);
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        var context = top + 1;

        var chunk = Encoding.UTF8.GetBytes(Wrappers);
        int status;
        fixed (byte* p = chunk) status = luaL_loadbuffer(L, p, (nuint)chunk.Length, "=pb");
        if (status == LUA_OK)
        {
            lua_pushvalue(L, context);
            lua_createtable(L, 0, 9);
            Register(L, context, "load"u8, &LoadEntry);
            Register(L, context, "clear"u8, &ClearEntry);
            Register(L, context, "encode"u8, &EncodeEntry);
            Register(L, context, "decode"u8, &DecodeEntry);
            Register(L, context, "enum"u8, &EnumEntry);
            Register(L, context, "type"u8, &TypeEntry);
            Register(L, context, "typenames"u8, &TypeNamesEntry);
            Register(L, context, "fields"u8, &FieldsEntry);
            Register(L, context, "defaults"u8, &DefaultsEntry);
            status = lua_pcall(L, 2, 1, 0);
        }
        if (status != LUA_OK)
        {
            var message = lua_toutf8(L, -1);
            lua_settop(L, top);
            throw new InvalidOperationException($"pb: the module's Lua part failed: {message}");
        }

        // indexing a nil would raise outside any protected call, so look before each step
        lua_getglobal(L, "package");
        if (lua_istable(L, -1)) lua_getfield(L, -1, "loaded");
        if (!lua_istable(L, -1))
        {
            lua_settop(L, top);
            throw new InvalidOperationException("pb: the state has no package.loaded (open the standard libraries first)");
        }
        lua_pushvalue(L, -3);
        lua_setfield(L, -2, "pb");
        lua_settop(L, -3);
        lua_remove(L, context);
        return 1;
    }

    static void Register(IntPtr L, int context, ReadOnlySpan<byte> name, delegate* unmanaged[Cdecl]<IntPtr, int> function)
    {
        LuaValues.PushBytes(L, name);
        lua_pushvalue(L, context);
        lua_pushcclosure(L, function, 1);
        lua_rawset(L, -3);
    }

    /// <summary>__gc of the context userdata: the state is closing or the module is gone.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
static int Collect(IntPtr L)
    {
        var block = (IntPtr*)lua_touserdata(L, 1);
        if (block != null && *block != IntPtr.Zero)
        {
            GCHandle.FromIntPtr(*block).Free();
            *block = IntPtr.Zero;
        }
        return 0;
    }

    /// <summary>Runs a pb function; any failure becomes the sentinel and message that its Lua wrapper raises.</summary>
    static int Guard(IntPtr L, string function, delegate*<IntPtr, PbContext, int> body)
    {
        var top = lua_gettop(L);
        try
        {
            return body(L, PbContext.From(L));
        }
        catch (PbException e)
        {
            return Raise(L, top, $"{function}: {e.Message}");
        }
        catch (Exception e) // the Lua boundary: nothing managed may unwind into Lua, so a fault of ours is raised too
        {
            return Raise(L, top, $"{function}: internal error: {e.GetType().Name}: {e.Message}");
        }
    }

    static int Raise(IntPtr L, int top, string message)
    {
        lua_settop(L, top);
        lua_pushvalue(L, lua_upvalueindex(1));
        lua_pushutf8(L, message);
        return 2;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
static int LoadEntry(IntPtr L) => Guard(L, "pb.load", &Load);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
static int ClearEntry(IntPtr L) => Guard(L, "pb.clear", &Clear);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
static int EncodeEntry(IntPtr L) => Guard(L, "pb.encode", &Encode);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
static int DecodeEntry(IntPtr L) => Guard(L, "pb.decode", &Decode);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
static int EnumEntry(IntPtr L) => Guard(L, "pb.enum", &Enum);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
static int TypeEntry(IntPtr L) => Guard(L, "pb.type", &Type);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
static int TypeNamesEntry(IntPtr L) => Guard(L, "pb.types", &TypeNames);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
static int FieldsEntry(IntPtr L) => Guard(L, "pb.fields", &Fields);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
static int DefaultsEntry(IntPtr L) => Guard(L, "pb.defaults", &Defaults);
}
