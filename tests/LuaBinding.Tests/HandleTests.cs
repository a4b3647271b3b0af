using System.Runtime.CompilerServices;
using Fixtures;

namespace LuaBinding.Tests;

/// <summary>C# objects held by Lua userdata.</summary>
public sealed class HandleTests : IDisposable
{
    readonly LuaState lua = new();

    public HandleTests() => lua.Register(FixtureTypes.All);

    public void Dispose() => lua.Dispose();

    // must: when Lua collects the userdata its handle lets go of the C# object
    [Fact]
    public void CollectingTheUserdataReleasesTheObject()
    {
        var before = lua.HandleCount;
        var weak = HoldInLua();
        Assert.Equal(before + 1, lua.HandleCount);

        lua.DoString("held = nil");
        lua.Collect();
        Assert.Equal(before, lua.HandleCount);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(weak.IsAlive);
    }

    // must: an object whose userdata was collected comes back as a new, working userdata
    [Fact]
    public void AnObjectOutlivingItsUserdataComesBackWorking()
    {
        lua.DoString("local s = Fixtures.Calculator.Shared");
        lua.Collect();
        Assert.Equal(100.0, lua.DoString("return Fixtures.Calculator.Shared.Total")[0]);
        Assert.Equal(true, lua.DoString("return rawequal(Fixtures.Calculator.Shared, Fixtures.Calculator.Shared)")[0]);
    }

    // must: objects passed from C# are the same userdata that scripts already hold
    [Fact]
    public void ObjectsFromCSharpAreTheUserdataScriptsHold()
    {
        lua.DoString("function same(x) return rawequal(x, Fixtures.Calculator.Shared) end");
        using var same = lua.GetFunction("same")!;
        Assert.Equal(new object[] { true }, same.Call(Calculator.Shared));
        Assert.Same(Calculator.Shared, lua.DoString("return Fixtures.Calculator.Shared")[0]);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
WeakReference HoldInLua()
    {
        lua.DoString("held = Fixtures.Calculator.New(1)");
        return new WeakReference(lua["held"]);
    }
}
