using LuaBinding.Pb;
using static LuaBinding.Native.LuaApi;

namespace LuaBinding.Tests.Pb;

/// <summary>
/// A fresh Lua state with "pb" open, the test schemas loaded and two helpers: dump(v), a canonical text of a value
/// (keys sorted, strings %q, numbers %.17g), and the globals that move bytes between C# and Lua.
/// </summary>
sealed unsafe class PbScript : IDisposable
{
    const string Prelude = """
        pb = require "pb"
        function dump(v)
          local t = type(v)
          if t == "table" then
            local keys = {}
            for k in pairs(v) do keys[#keys + 1] = k end
            table.sort(keys, function(a, b)
              local ta, tb = type(a), type(b)
              if ta ~= tb then return ta < tb end
              if ta == "boolean" then return (not a) and b end
              return a < b
            end)
            local parts = {}
            for _, k in ipairs(keys) do parts[#parts + 1] = "[" .. dump(k) .. "]=" .. dump(v[k]) end
            return "{" .. table.concat(parts, ",") .. "}"
          elseif t == "string" then
            return string.format("%q", v)
          elseif t == "number" then
            return string.format("%.17g", v)
          end
          return tostring(v)
        end
        """;

    public PbScript(bool loadSchemas = true)
    {
        State = new LuaState();
        PbModule.Open(State.L);
        lua_settop(State.L, 0);
        State.DoString(Prelude, "prelude");
        if (!loadSchemas) return;
        foreach (var proto in new[] { "all3.proto", "legacy2.proto" })
        {
            SetBytes("set", Protoc.DescriptorSet(proto));
            Assert.Equal(true, Run("return pb.load(set)"));
        }
    }

    public LuaState State { get; }

    /// <summary>Runs a chunk and returns its first result.</summary>
    public object? Run(string chunk) => State.DoString(chunk) is { Length: > 0 } results ? results[0] : null;

    public void SetBytes(string global, byte[] bytes)
    {
        fixed (byte* p = bytes) lua_pushlstring(State.L, p, (nuint)bytes.Length);
        lua_setglobal(State.L, global);
    }

    public byte[] GetBytes(string global)
    {
        lua_getglobal(State.L, global);
        try
        {
            Assert.Equal(LUA_TSTRING, lua_type(State.L, -1));
            nuint length;
            var p = lua_tolstring(State.L, -1, &length);
            return new ReadOnlySpan<byte>(p, (int)length).ToArray();
        }
        finally
        {
            lua_settop(State.L, -2);
        }
    }

    public void Dispose() => State.Dispose();
}
