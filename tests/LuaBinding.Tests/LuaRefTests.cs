/*
 * Exercises function and table references while their LuaState is open, after it is closed, and
 * beside a newer state. The tests run a chunk to fill the globals, fetch references by name, then
 * read, write, call or release them from C#. Numbers come back from Lua as double, so a 5 written
 * from C# reads as 5.0. Where StackTop is checked last, 0 shows that the accesses before it left
 * nothing on the Lua stack.
 */
using Fixtures;

namespace LuaBinding.Tests;

/// <summary>Function and table references, and the state they belong to.</summary>
public sealed class LuaRefTests
{
    // must: once its state is closed a reference does nothing: calls run nothing, reads are empty, release is harmless
    [Fact]
    public void ReferencesOfAClosedStateDoNothing()
    {
        var lua = new LuaState();
        lua.DoString("calls = 0 function f() calls = calls + 1 return 1 end t = {1, 2, x = 'y'}");
        var f = lua.GetFunction("f")!;
        var t = lua.GetTable("t")!;
        lua.Dispose();
        // Closing twice must be harmless as well; the references were fetched before, so they
        // outlive their state from here on.
        lua.Dispose();

        Assert.Empty(f.Call());
        Assert.False(f.IsAlive);
        Assert.Null(t["x"]);
        Assert.Equal(0, t.Length);
        Assert.Empty(t.ToArray());
        Assert.Empty(t.ToDictionary());
        t["x"] = 1;
        f.Dispose();
        t.Dispose();
        Assert.Throws<ObjectDisposedException>(() => lua.DoString("return 1"));
    }

    // must: releasing a reference of a closed state never touches a newer state, even where the keys coincide
    [Fact]
    public void AnOldReferenceNeverTouchesANewerState()
    {
        var old = new LuaState();
        old.DoString("function f() return 'old' end");
        var stale = old.GetFunction("f")!;
        old.Dispose();

        using var fresh = new LuaState();
        fresh.DoString("function f() return 'new' end");
        using var current = fresh.GetFunction("f")!;
        // The test proves something only if both keys are the same number: a release that went by
        // the number alone would then free the slot that current still uses.
        Assert.Equal(stale.Reference, current.Reference);

        stale.Dispose();
        Assert.Empty(stale.Call());
        fresh.Collect();
        Assert.Equal(new object[] { "new" }, current.Call());
    }

    [Fact]
    public void TablesReadAndWriteRaw()
    {
        using var lua = new LuaState();
        lua.DoString("t = setmetatable({10, 20, name = 'n', f = function(a) return a * 2 end}, {__index = function() return 'meta' end})");
        using var t = lua.GetTable("t")!;
        t["added"] = 5;
        t[3] = "three";
        Assert.Equal(10.0, t[1]);
        Assert.Equal("n", t["name"]);
        // Raw access skips the metatable: through __index this read would give 'meta'.
        Assert.Null(t["missing"]);
        Assert.Equal(3, t.Length);
        Assert.Equal(new object?[] { 10.0, 20.0, "three" }, t.ToArray());
        using var f = t.GetLuaFunction("f")!;
        Assert.Equal(new object[] { 8.0 }, f.Call(4));
        Assert.Null(t.GetLuaFunction("name"));
        var all = t.ToDictionary();
        // The six entries are the keys 1, 2 and 3 with name, f and added.
        Assert.Equal(6, all.Count);
        Assert.Equal(5.0, all["added"]);
        Assert.Equal(5.0, lua.DoString("return t.added")[0]);
        Assert.Equal(0, lua.StackTop);
    }

    // must: dotted names walk tables from the globals, for reading, writing and finding functions
    [Fact]
    public void DottedNamesWalkTables()
    {
        using var lua = new LuaState();
        lua.Register(FixtureTypes.All);
        // Neither a nor a.b exists yet, so the write has to create both tables on its way to c.
        lua["a.b.c"] = 5;
        Assert.Equal(5.0, lua["a.b.c"]);
        Assert.Equal(5.0, lua.DoString("return a.b.c")[0]);
        Assert.Null(lua["a.x.c"]);
        // a.b.c holds a number, so the walk cannot go on to d and gives null instead of an error.
        Assert.Null(lua["a.b.c.d"]);
        using var format = lua.GetFunction("string.format")!;
        Assert.Equal(new object[] { "7" }, format.Call("%d", 7));
        Assert.Null(lua.GetFunction("a.b"));
        Assert.NotNull(lua.GetTable("a.b"));
        Assert.Equal(100.0, lua["Fixtures.Calculator.Shared.Total"]);
        lua["Fixtures.Calculator.StaticCalls"] = 9;
        Assert.Equal(9, Calculator.StaticCalls);
        Assert.Equal(0, lua.StackTop);
    }
}
