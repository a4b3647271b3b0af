using Engine;
using Engine.Testing;

namespace LuaBinding.Tests;

/// <summary>Scene objects as the scripts see them.</summary>
public sealed class EngineObjectTests : IDisposable
{
    readonly HeadlessRun run = new();
    readonly LuaState lua = new();

    public EngineObjectTests() =>
        lua.Register([typeof(GameObject), typeof(Transform), typeof(Collider), typeof(BoxCollider), typeof(SphereCollider), typeof(Vector3)]);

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

    // must: a script names a component type by typeof or by its class table, alone or as one of several
    [Theory]
    [InlineData("Engine.GameObject.New('x', Engine.BoxCollider)")]
    [InlineData("Engine.GameObject.New('x', typeof(Engine.BoxCollider))")]
    [InlineData("Engine.GameObject.New('x', Engine.SphereCollider, Engine.BoxCollider)")]
    [InlineData("Engine.GameObject.New('x', { Engine.SphereCollider, typeof(Engine.BoxCollider) })")]
    public void ComponentTypesAreNamedByTypeofOrClassTable(string create)
    {
        var results = lua.DoString($"local go = {create} return go:GetComponent(Engine.BoxCollider) ~= nil, #go:GetComponents(Engine.Collider)");
        Assert.Equal(true, results[0]);
        Assert.Equal(create.Contains("Sphere") ? 2.0 : 1.0, results[1]);
    }

    // a component made on its own would belong to no game object: scripts get no constructor, only AddComponent
    [Fact]
    public void ComponentsAreAddedNotConstructed()
    {
        var results = lua.DoString("""
            local made = pcall(function() return Engine.BoxCollider.New() end)
            local added = Engine.GameObject.New('x'):AddComponent(typeof(Engine.BoxCollider))
            return made, added.gameObject.name
            """);
        Assert.Equal(new object[] { false, "x" }, results);
    }

    // must: the enumerator a transform hands out walks its children, though its class is the compiler's own
    [Fact]
    public void ScriptsEnumerateChildren()
    {
        var results = lua.DoString("""
            local parent = Engine.GameObject.New('parent').transform
            for _, name in ipairs({ 'a', 'b', 'c' }) do Engine.GameObject.New(name).transform:SetParent(parent) end
            local names, it = {}, parent:GetEnumerator()
            while it:MoveNext() do names[#names + 1] = it.Current.name end
            it:Dispose()
            return table.concat(names, ',')
            """);
        Assert.Equal("a,b,c", results[0]);
    }

    // must: == of two values of one type is that type's own operator (vectors equal within its tolerance), as in C#
    [Theory]
    [InlineData("Engine.Vector3.New(1, 2, 3) == Engine.Vector3.New(1, 2, 3.000001)", true)]
    [InlineData("Engine.Vector3.New(1, 2, 3):Equals(Engine.Vector3.New(1, 2, 3.000001))", false)]
    [InlineData("Engine.Vector3.New(1, 2, 3) ~= Engine.Vector3.New(1, 2, 3.1)", true)]
    [InlineData("Engine.Vector3.zero == Engine.Vector3.New()", true)]
    [InlineData("Engine.GameObject.New('a') == Engine.GameObject.New('a')", false)]
    [InlineData("Engine.GameObject.New('a').transform == Engine.GameObject.New('a')", false)]
    public void EqualityIsTheTypesOwnOperator(string expression, bool expected) =>
        Assert.Equal(expected, lua.DoString("return " + expression)[0]);

    static void DestroyNow(GameObject go) => Engine.Object.DestroyImmediate(go);
}
