using Engine;
using Engine.Testing;

namespace LuaBinding.Tests;

/// <summary>Scene objects as the scripts see them.</summary>
public sealed class EngineObjectTests : IDisposable
{
    private readonly HeadlessRun run = new();
    private readonly LuaState lua = new();

    public EngineObjectTests() => lua.Register([typeof(GameObject), typeof(Transform)]);

    public void Dispose()
    {
        lua.Dispose();
        run.Dispose();
    }

    // must: a destroyed object equals null in C#, so it reaches the scripts as nil
    [Fact]
    public void ADestroyedObjectReachesScriptsAsNil()
    {
        var go = new GameObject("kept");
        lua["go"] = go;
        Assert.Equal(new object[] { "kept", false }, lua.DoString("return go.name, go == nil"));
        DestroyNow(go);
        lua["again"] = go;
        Assert.Equal(true, lua.DoString("return again == nil")[0]);
    }

    [Fact]
    public void ScriptsBuildSceneObjects()
    {
        var results = lua.DoString("""
            local parent = Engine.GameObject.New('parent')
            local child = Engine.GameObject.New('child')
            child.transform:SetParent(parent.transform)
            return parent.transform.childCount, child.transform.parent.gameObject.name, child:GetComponent(typeof(Engine.Transform)) == child.transform
            """);
        Assert.Equal(new object[] { 1.0, "parent", true }, results);
    }

    private static void DestroyNow(GameObject go) => Engine.Object.DestroyImmediate(go);
}
