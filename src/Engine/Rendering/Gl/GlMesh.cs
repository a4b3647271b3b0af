using Raylib_cs;

namespace Engine.Rendering.Gl;

/// <summary>
/// A mesh on the GPU: positions, texture coordinates and colours in buffers of a vertex array, with 16-bit indices,
/// or, for a mesh of more vertices than those can name, its triangles spelled out vertex by vertex.
/// </summary>
sealed class GlMesh
{
    const int PositionLocation = 0;
    const int TexCoordLocation = 1;
    const int ColorLocation = 3;
    const int GlFloat = 0x1406;

    uint vao;
    uint positions;
    uint texCoords;
    uint colors;
    uint indices;
    int uploadedVertices = -1;
    bool indexed;

    public GlMesh(Mesh? mesh) => Source = mesh is null ? null : new WeakReference<Mesh>(mesh);

    /// <summary>The mesh it copies; none for the engine's own quad.</summary>
    public WeakReference<Mesh>? Source { get; }

    public int Version { get; private set; } = -1;

    /// <summary>The triangle version of the indices in the buffer.</summary>
    public int TriangleVersion { get; private set; } = -1;

    /// <summary>Indices (indexed) or vertices (spelled out) to draw.</summary>
    public int Count { get; private set; }

    public bool IsStale(Mesh mesh) => mesh.Version != Version;

    /// <summary>
    /// Copies the values into the buffers: in place when the sizes stayed (the indices only when they changed), into
    /// new buffers otherwise. Positions, and texture coordinates and colours of every vertex, go up as they are.
    /// </summary>
    public unsafe void Upload(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> triangles, ReadOnlySpan<Vector2> uv,
        ReadOnlySpan<Color> color, int version, int triangleVersion, GlScratch scratch)
    {
        Version = version;
        var spelledOut = vertices.Length > ushort.MaxValue + 1;
        var vertexCount = spelledOut ? triangles.Length : vertices.Length;
        ReadOnlySpan<Vector3> p = vertices;
        ReadOnlySpan<Vector2> t = uv;
        ReadOnlySpan<Color> c = color;
        if (spelledOut)
        {
            var ps = scratch.Positions(vertexCount);
            var ts = scratch.TexCoords(vertexCount);
            var cs = scratch.Colors(vertexCount);
            for (var i = 0; i < vertexCount; i++)
            {
                var v = triangles[i];
                ps[i] = vertices[v];
                ts[i] = uv.Length > 0 ? uv[v] : default;
                cs[i] = color.Length > 0 ? color[v] : Color.white;
            }
            p = ps;
            t = ts;
            c = cs;
        }
        else
        {
            if (uv.Length != vertexCount)
            {
                var ts = scratch.TexCoords(vertexCount);
                Array.Clear(ts, 0, vertexCount);
                t = ts;
            }
            if (color.Length != vertexCount)
            {
                var cs = scratch.Colors(vertexCount);
                cs.AsSpan(0, vertexCount).Fill(Color.white);
                c = cs;
            }
        }

        var count = spelledOut ? vertexCount : triangles.Length;
        var sameShape = vao != 0 && uploadedVertices == vertexCount && indexed == !spelledOut && Count == count;
        var newIndices = !sameShape || triangleVersion != TriangleVersion;
        TriangleVersion = triangleVersion;
        var idx = scratch.Indices(spelledOut || !newIndices ? 0 : triangles.Length);
        if (!spelledOut && newIndices)
            for (var i = 0; i < triangles.Length; i++) idx[i] = (ushort)triangles[i];

        fixed (Vector3* pp = p)
        fixed (Vector2* tp = t)
        fixed (Color* cp = c)
        fixed (ushort* ip = idx)
        {
            if (sameShape)
            {
                Rlgl.UpdateVertexBuffer(positions, pp, vertexCount * sizeof(Vector3), 0);
                Rlgl.UpdateVertexBuffer(texCoords, tp, vertexCount * sizeof(Vector2), 0);
                Rlgl.UpdateVertexBuffer(colors, cp, vertexCount * sizeof(Color), 0);
                if (indexed && newIndices && Count > 0) Rlgl.UpdateVertexBufferElements(indices, ip, Count * sizeof(ushort), 0);
                return;
            }
            Release();
            vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(vao);
            positions = Attribute(PositionLocation, pp, vertexCount * sizeof(Vector3), 3);
            texCoords = Attribute(TexCoordLocation, tp, vertexCount * sizeof(Vector2), 2);
            colors = Attribute(ColorLocation, cp, vertexCount * sizeof(Color), 4);
            indexed = !spelledOut;
            if (indexed && triangles.Length > 0) indices = Rlgl.LoadVertexBufferElement(ip, triangles.Length * sizeof(ushort), true);
            Rlgl.DisableVertexArray();
        }
        uploadedVertices = vertexCount;
        Count = count;
    }

    static unsafe uint Attribute(int location, void* data, int bytes, int components)
    {
        var buffer = Rlgl.LoadVertexBuffer(data, System.Math.Max(bytes, 4), true);
        Rlgl.SetVertexAttribute((uint)location, components, GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute((uint)location);
        return buffer;
    }

    public unsafe void Draw()
    {
        if (vao == 0 || Count == 0) return;
        Rlgl.EnableVertexArray(vao);
        if (indexed) Rlgl.DrawVertexArrayElements(0, Count, null);
        else Rlgl.DrawVertexArray(0, Count);
        Rlgl.DisableVertexArray();
    }

    public void Release()
    {
        if (vao == 0) return;
        Rlgl.UnloadVertexArray(vao);
        Rlgl.UnloadVertexBuffer(positions);
        Rlgl.UnloadVertexBuffer(texCoords);
        Rlgl.UnloadVertexBuffer(colors);
        if (indices != 0) Rlgl.UnloadVertexBuffer(indices);
        vao = positions = texCoords = colors = indices = 0;
        uploadedVertices = -1;
    }
}
