using Engine.Testing;
using Xunit;

namespace Engine.Tests.Assets;

public class MeshTests : IDisposable
{
    readonly HeadlessRun run = new();

    public void Dispose() => run.Dispose();

    static Mesh Quad()
    {
        var mesh = new Mesh { name = "quad" };
        mesh.vertices = [new(-1, -2, 0), new(1, -2, 0), new(-1, 2, 0), new(1, 2, 0)];
        mesh.triangles = [0, 2, 1, 2, 3, 1];
        mesh.uv = [new(0, 0), new(1, 0), new(0, 1), new(1, 1)];
        return mesh;
    }

    [Fact]
    public void BoundsFollowTheVerticesWhenRecalculated()
    {
        var mesh = Quad();
        Assert.Equal(default, mesh.bounds);
        mesh.RecalculateBounds();
        Assert.Equal(new Bounds(Vector3.zero, new Vector3(2, 4, 0)), mesh.bounds);
    }

    // must: triangles that name missing vertices, and per-vertex arrays of the wrong length, are refused and logged
    [Fact]
    public void InconsistentArraysAreRefused()
    {
        var mesh = Quad();
        mesh.triangles = [0, 1, 4];
        mesh.triangles = [0, 1];
        mesh.colors = [Color.red];
        Assert.Equal([0, 2, 1, 2, 3, 1], mesh.triangles);
        Assert.Empty(mesh.colors);
        Assert.Equal(3, run.LogsOf(LogType.Error).Count());
        // the arrays read out are copies
        mesh.vertices[0] = new Vector3(9, 9, 9);
        Assert.Equal(new Vector3(-1, -2, 0), mesh.vertices[0]);
    }

    // must: a filter's own mesh is a copy made once, so editing it leaves the shared mesh alone
    [Fact]
    public void AFiltersOwnMeshLeavesTheSharedOneAlone()
    {
        var shared = Quad();
        var filter = new GameObject("range").AddComponent<MeshFilter>();
        filter.sharedMesh = shared;
        var own = filter.mesh!;
        own.vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1, 1, 0)];
        Assert.Same(own, filter.mesh);
        Assert.Same(own, filter.sharedMesh);
        Assert.Equal("quad Instance", own.name);
        Assert.Equal(new Vector3(-1, -2, 0), shared.vertices[0]);
    }

    // must: the list setters take copies, refuse what the array setters refuse, and refilling at the same size
    // allocates nothing; a copy of the mesh keeps its values when the original is refilled
    [Fact]
    public void ListsRefillTheMeshInPlace()
    {
        var mesh = new Mesh { name = "lists" };
        var verts = new List<Vector3> { new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0) };
        var cols = new List<Color> { Color.red, Color.red, Color.red, Color.red };
        var tris = new List<int> { 0, 1, 2, 0, 2, 3 };
        mesh.SetVertices(verts);
        mesh.SetColors(cols);
        mesh.SetTriangles(tris);
        var copy = (Mesh)mesh.CloneAsset();

        verts[0] = new Vector3(5, 5, 5);
        Assert.Equal(Vector3.zero, mesh.vertices[0]);

        mesh.SetColors([Color.red]);
        mesh.SetUVs([new Vector2(0, 0)]);
        mesh.SetTriangles([0, 1, 7]);
        Assert.Equal(3, run.LogsOf(LogType.Error).Count());
        Assert.Equal(Color.red, mesh.colors[3]);
        Assert.Equal([0, 1, 2, 0, 2, 3], mesh.triangles);

        cols[3] = Color.blue;
        var before = GC.GetAllocatedBytesForCurrentThread();
        mesh.SetVertices(verts);
        mesh.SetColors(cols);
        mesh.SetUVs(null);
        mesh.SetTriangles(tris);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(new Vector3(5, 5, 5), mesh.vertices[0]);
        Assert.Equal(Color.blue, mesh.colors[3]);
        Assert.Equal(Vector3.zero, copy.vertices[0]);
        Assert.Equal(Color.red, copy.colors[3]);

        // fewer vertices than before: only those are in use
        mesh.Clear();
        mesh.SetVertices(verts.GetRange(0, 3));
        Assert.Equal(3, mesh.vertexCount);
        Assert.Empty(mesh.triangles);
    }
}
