/*
 * Checks which draws the render pass makes, in what order and with which materials, keywords and
 * visibility. The constructor writes a shader and looks it up; NewCamera and Draws then build a
 * scene with it, and Frame steps the headless run once and hands back the draw lists its backend
 * kept, one per camera in drawing order. Sorting layers have to be added before a renderer names
 * them, since an unknown name falls back to Default.
 */
using Engine.Rendering;
using Engine.Testing;
using Xunit;

namespace Engine.Tests.Rendering;

public class RenderOrderTests : IDisposable
{
    readonly HeadlessRun run = new();
    readonly Shader shader;

    public RenderOrderTests()
    {
        // Only these two keywords can show up on a draw that uses this shader.
        run.WriteContent("Resources/lit.shader", """{ "name": "Test/Lit", "keywords": ["FOG", "SOFT"] }""");
        shader = Shader.Find("Test/Lit")!;
    }

    public void Dispose() => run.Dispose();

    /// <summary>
    /// A mask of -1 has all 32 bits set, so by default the camera selects all layers.
    /// </summary>
    Camera NewCamera(string name, float depth = 0, int mask = -1)
    {
        var camera = new GameObject(name).AddComponent<Camera>();
        camera.depth = depth;
        camera.cullingMask = mask;
        return camera;
    }

    /// <summary>
    /// The material carries the name because the checks recognise draws by it. Cameras here stay at
    /// the origin, so z is also the distance that draws are sorted by.
    /// </summary>
    MeshRenderer Draws(string name, int queue, float z, string layer = "Default", int order = 0, int objectLayer = 0)
    {
        var go = new GameObject(name) { layer = objectLayer };
        go.transform.position = new Vector3(0, 0, z);
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = new Material(shader) { name = name, renderQueue = queue };
        r.sortingLayerName = layer;
        r.sortingOrder = order;
        return r;
    }

    /// <summary>
    /// Plays a new frame on each call; visibility and draw lists reflect changes to the scene only
    /// after that.
    /// </summary>
    IReadOnlyList<CameraDrawList> Frame()
    {
        run.Step();
        return run.Backend.LastFrameCameras;
    }

    // must: draws go by queue, then sorting layer, then order, then distance (front to back up to queue 2500, back to front above)
    [Fact]
    public void DrawsFollowQueueLayerOrderAndDistance()
    {
        SortingLayer.Add("Top");
        NewCamera("main");
        // made out of order on purpose
        Draws("overlay", 4000, 1);
        Draws("transparentTopLayer", 3000, 50, layer: "Top");
        Draws("transparentNear", 3000, 5);
        Draws("transparentOrder5", 3000, 100, order: 5);
        Draws("opaqueFar", 2000, 20);
        // Queue 2500 is the last that sorts front to back, so this one at 30 must follow
        // "geometryLast" at 1, while at queue 3000 the one at 20 comes before the one at 5.
        Draws("geometryLastFar", 2500, 30);
        Draws("transparentFar", 3000, 20);
        Draws("opaqueNear", 2000, 5);
        Draws("geometryLast", 2500, 1);
        Draws("background", 1000, 9);

        var frame = Frame();
        Assert.Single(frame);
        // "transparentOrder5" is the farthest at 100 but comes after its nearer neighbours,
        // because order outranks distance. "transparentTopLayer" has order 0 and still follows it,
        // because the layer outranks order.
        Assert.Equal(
            ["background", "opaqueNear", "opaqueFar", "geometryLast", "geometryLastFar", "transparentFar", "transparentNear",
             "transparentOrder5", "transparentTopLayer", "overlay"],
            frame[0].Draws.Select(d => d.Material.name));
        Assert.Equal("Top", frame[0].Draws[8].SortingLayer);
    }

    // must: cameras draw in ascending depth, each only what its culling mask selects; only drawn renderers are visible
    [Fact]
    public void CamerasDrawByDepthWhatTheirMasksSelect()
    {
        // The masks complement each other: this one selects all layers but 5, and the other camera
        // selects layer 5 alone.
        var world = NewCamera("world", depth: 0, mask: ~(1 << 5));
        world.clearFlags = CameraClearFlags.SolidColor;
        world.backgroundColor = Color.blue;
        // Made second but with the lower depth, so it has to draw first.
        var ui = NewCamera("ui", depth: -1, mask: 1 << 5);
        ui.targetTexture = new RenderTexture(64, 64, 0);
        var panel = Draws("panel", 3000, 1, objectLayer: 5);
        var rock = Draws("rock", 2000, 1);
        // Layer 6 is within the world camera's mask, so only the disabled renderer can be what
        // keeps it out.
        var hidden = Draws("hidden", 2000, 1, objectLayer: 6);
        hidden.enabled = false;
        var inactive = Draws("inactive", 2000, 1);
        inactive.gameObject.SetActive(false);

        var frame = Frame();
        Assert.Equal([ui, world], frame.Select(c => c.Camera));
        Assert.Equal(["panel"], frame[0].Draws.Select(d => d.Material.name));
        Assert.Same(ui.targetTexture, frame[0].Target);
        Assert.Equal(["rock"], frame[1].Draws.Select(d => d.Material.name));
        Assert.Equal((CameraClearFlags.SolidColor, Color.blue), (frame[1].ClearFlags, frame[1].BackgroundColor));
        Assert.True(panel.isVisible && rock.isVisible);
        Assert.False(hidden.isVisible || inactive.isVisible);

        // An empty mask selects nothing, and the extra frame is needed for isVisible to follow.
        world.cullingMask = 0;
        Frame();
        Assert.False(rock.isVisible);
    }

    // must: each material slot is a draw of its own; a draw carries the shader's keywords that the material or the globals switch on
    [Fact]
    public void SlotsAreDrawsWithTheirKeywords()
    {
        NewCamera("main");
        var r = Draws("body", 2000, 3);
        var outline = new Material(shader) { name = "outline", renderQueue = 3000 };
        outline.EnableKeyword("SOFT");
        outline.EnableKeyword("NOT_IN_SHADER");
        // The empty slot makes no draw but keeps its place, so "outline" is reported with index 2
        // and not 1.
        r.sharedMaterials = [r.sharedMaterial, null, outline];
        // Switched on globally, so it reaches both draws, while SOFT comes from the one material
        // that enables it. NOT_IN_SHADER is dropped because the shader does not declare it.
        Shader.EnableKeyword("FOG");

        var draws = Frame()[0].Draws;
        Assert.Equal([("body", 0), ("outline", 2)], draws.Select(d => (d.Material.name, d.MaterialIndex)));
        Assert.Equal(["FOG"], draws[0].Keywords);
        Assert.Equal(["FOG", "SOFT"], draws[1].Keywords);
        Assert.Equal(3f, draws[0].Distance, 4);
    }

    // must: a renderer's own material is a copy made once; the shared source and other renderers keep theirs
    [Fact]
    public void PerRendererMaterialsNeverChangeTheSource()
    {
        var a = Draws("skin", 2000, 1);
        var source = a.sharedMaterial!;
        // Copying the object shares the material and does not duplicate it.
        var b = Object.Instantiate(a.gameObject).GetComponent<MeshRenderer>()!;
        Assert.Same(source, b.sharedMaterial);

        // The first read of material makes the copy and puts it in the renderer's slot, so later
        // reads of material and sharedMaterial both return that same copy.
        var own = a.material!;
        own.color = Color.red;
        own.renderQueue = 3100;
        Assert.NotSame(source, own);
        Assert.Equal("skin (Instance)", own.name);
        Assert.Same(own, a.material);
        Assert.Same(own, a.sharedMaterial);
        Assert.Equal((Color)default, source.color);
        Assert.Equal(2000, source.renderQueue);
        Assert.Same(source, b.sharedMaterial);

        // One source in two slots still yields two separate copies, one per slot.
        a.sharedMaterials = [source, source];
        var both = a.materials;
        Assert.NotSame(both[0], both[1]);
        Assert.All(both, m => Assert.NotSame(source, m));
    }

    // must: a name that is no sorting layer puts the renderer on Default; orders keep to 16 bits
    [Fact]
    public void UnknownSortingLayersAreDefault()
    {
        // An order of 100,000 is beyond 16 bits and is held at 32,767 instead of wrapping round.
        var r = Draws("x", 2000, 1, layer: "Nowhere", order: 100_000);
        Assert.Equal(("Default", 0, short.MaxValue), (r.sortingLayerName, r.sortingLayerID, r.sortingOrder));
        var id = SortingLayer.Add("Effects");
        r.sortingLayerName = "Effects";
        Assert.Equal((id, "Effects"), (r.sortingLayerID, r.sortingLayerName));
        // Adding a layer that exists returns its id and makes no second entry.
        Assert.Equal(id, SortingLayer.Add("Effects"));
        Assert.Equal(["Default", "Effects"], SortingLayer.layers.Select(l => l.name));
    }

    // must: renderers set up by a template keep materials, layer and order, in copies too; bounds follow the mesh
    [Fact]
    public void TemplatesSetUpRenderers()
    {
        SortingLayer.Add("Top");
        run.WriteContent("Resources/m.mat", """{ "shader": "Test/Lit", "renderQueue": 3000 }""");
        run.WriteContent("Resources/Model.prefab", """
            { "objects": [ { "id": 1, "name": "Model", "position": [0, 0, 4], "scale": [2, 2, 2],
              "components": [ { "type": "MeshFilter" },
                              { "type": "MeshRenderer", "fields": { "sharedMaterials": [ { "asset": "m" } ],
                                "sortingLayerName": "Top", "sortingOrder": 3 } } ] } ] }
            """);
        var model = (GameObject)Object.Instantiate(Resources.Load("Model")!);
        var mesh = new Mesh { vertices = [new(-1, -1, 0), new(1, 1, 1)] };
        mesh.RecalculateBounds();
        model.GetComponent<MeshFilter>()!.sharedMesh = mesh;
        var r = model.GetComponent<MeshRenderer>()!;
        Assert.Equal(("m", "Top", 3), (r.sharedMaterial!.name, r.sortingLayerName, r.sortingOrder));
        // The mesh spans (-1, -1, 0) to (1, 1, 1), so its centre is (0, 0, 0.5) and its size (2,
        // 2, 1). Scale 2 makes that (0, 0, 1) and (4, 4, 2), and the position adds 4 to z, which
        // gives a centre of (0, 0, 5).
        Assert.Equal(new Bounds(new Vector3(0, 0, 5), new Vector3(4, 4, 2)), r.bounds);
        NewCamera("main");
        Assert.Same(r, Frame()[0].Draws.Single().Renderer);
    }
}
