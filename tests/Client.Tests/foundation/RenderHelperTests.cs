using Engine;
using Engine.Testing;
using Xunit;

namespace Client.Tests.foundation;

public class RenderHelperTests : IDisposable
{
    readonly HeadlessRun run = new();

    public void Dispose() => run.Dispose();

    static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    // must: renderer and particle queries take every kind of renderer, and skip inactive branches unless asked
    [Fact]
    public void RendererAndParticleQueriesFollowTheActiveRule()
    {
        var root = new GameObject("root");
        root.AddComponent<MeshRenderer>();
        var fx = Child(root, "fx");
        fx.AddComponent<ParticleSystem>();
        fx.AddComponent<ParticleSystemRenderer>();
        var off = Child(root, "off");
        off.AddComponent<SkinnedMeshRenderer>();
        Child(off, "offFx").AddComponent<ParticleSystem>();
        off.SetActive(false);

        Assert.Equal(["root", "fx"], root.GetRenderersInChildren().Select(r => r.name));
        Assert.Equal([typeof(MeshRenderer), typeof(ParticleSystemRenderer), typeof(SkinnedMeshRenderer)],
            root.transform.GetRenderersInChildren(true).Select(r => r.GetType()));
        Assert.Equal(["fx"], root.GetParticleSystemsInChildren().Select(p => p.name));
        Assert.Equal(["fx", "offFx"], root.transform.GetParticleSystemsInChildren(true).Select(p => p.name));
    }

    // must: the shared materials go out and come back in slot order, empty slots included, and assigning replaces all
    [Fact]
    public void SharedMaterialsGoOutAndComeBackInOrder()
    {
        var shader = Shader.Find("Sprites/Default")!;
        var a = new Material(shader) { name = "a" };
        var b = new Material(shader) { name = "b" };
        var r = new GameObject("r").AddComponent<MeshRenderer>();
        r.sharedMaterials = [a, null, b];

        var list = r.GetSharedMaterialsEx();
        Assert.Equal([a, null, b], list);
        list.Reverse();
        list.RemoveAt(1);
        r.SetSharedMaterialsEx(list);
        Assert.Equal([b, a], r.sharedMaterials);
        // the renderer keeps its own array: the list may be changed and recycled afterwards
        list.Clear();
        list.RecycleToListPool();
        Assert.Equal([b, a], r.sharedMaterials);
        r.SetSharedMaterialsEx([]);
        Assert.Empty(r.sharedMaterials);
    }

    // must: facing the main camera takes its world rotation; with no main camera nothing moves
    [Fact]
    public void FacingTheMainCameraTakesItsRotation()
    {
        var sign = Child(new GameObject("parent"), "sign").transform;
        sign.parent!.rotation = Quaternion.Euler(0, 30, 0);
        var before = sign.rotation;
        sign.SetRotationFaceMainCamera();
        Assert.Equal(before, sign.rotation);

        var camera = new GameObject("cam") { tag = "MainCamera" }.AddComponent<Camera>();
        camera.transform.rotation = Quaternion.Euler(20, 180, 0);
        sign.SetRotationFaceMainCamera();
        Assert.True(Quaternion.Angle(camera.transform.rotation, sign.rotation) < 0.01f);
    }

    [Fact]
    public void GetOrAddComponentEnablesARenderer()
    {
        var go = new GameObject("go");
        var r = go.AddComponent<MeshRenderer>();
        r.enabled = false;
        Assert.Same(r, go.GetOrAddComponent<MeshRenderer>());
        Assert.True(r.enabled);
    }
}
