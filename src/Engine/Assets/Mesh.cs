using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Triangles over vertices with texture coordinates and colours. As with the arrays of any engine object, reading one
/// gives a copy: change it and assign it back. The list setters (<see cref="SetVertices(List{Vector3})"/>, ...) copy into storage
/// the mesh keeps, so a mesh refilled every frame at about the same size allocates nothing.
/// </summary>
public sealed class Mesh : Object
{
    // storage may be longer than what is in use; the counts say how much is
    Vector3[] vertexArray = [];
    int vertexLength;
    int[] triangleArray = [];
    int triangleLength;
    Vector2[] uvArray = [];
    int uvLength;
    Color[] colorArray = [];
    int colorLength;

    /// <summary>Changes with every change of vertices, triangles, texture coordinates or colours, so a GPU copy knows it is stale.</summary>
    internal int Version { get; private set; }

    /// <summary>Changes with every change of the triangles alone, so a GPU copy can keep its indices when only vertices moved.</summary>
    internal int TriangleVersion { get; private set; }

    // the values in use, for uploading, which must not copy them
    internal ReadOnlySpan<Vector3> VertexData => vertexArray.AsSpan(0, vertexLength);
    internal ReadOnlySpan<int> TriangleData => triangleArray.AsSpan(0, triangleLength);
    internal ReadOnlySpan<Vector2> UvData => uvArray.AsSpan(0, uvLength);
    internal ReadOnlySpan<Color> ColorData => colorArray.AsSpan(0, colorLength);

    public Vector3[] vertices
    {
        get => VertexData.ToArray();
        set => SetVertices(value);
    }

    /// <summary>Three vertex indices per triangle; a list that names a missing vertex is refused (logged) and the old one kept.</summary>
    public int[] triangles
    {
        get => TriangleData.ToArray();
        set => SetTriangles(value);
    }

    public Vector2[] uv
    {
        get => UvData.ToArray();
        set => SetUVs(value);
    }

    public Color[] colors
    {
        get => ColorData.ToArray();
        set => SetColors(value);
    }

    public int vertexCount => vertexLength;

    public void SetVertices(List<Vector3>? values) => SetVertices(Span(values));

    public void SetUVs(List<Vector2>? values) => SetUVs(Span(values));

    public void SetColors(List<Color>? values) => SetColors(Span(values));

    /// <summary>As <see cref="triangles"/>: refused (logged) unless whole triangles over existing vertices.</summary>
    public void SetTriangles(List<int>? values) => SetTriangles(Span(values));

    void SetVertices(ReadOnlySpan<Vector3> values)
    {
        Store(ref vertexArray, ref vertexLength, values);
        Version++;
    }

    void SetUVs(ReadOnlySpan<Vector2> values)
    {
        if (!FitsVertices(values.Length, "uv")) return;
        Store(ref uvArray, ref uvLength, values);
        Version++;
    }

    void SetColors(ReadOnlySpan<Color> values)
    {
        if (!FitsVertices(values.Length, "colors")) return;
        Store(ref colorArray, ref colorLength, values);
        Version++;
    }

    void SetTriangles(ReadOnlySpan<int> values)
    {
        if (values.Length % 3 != 0)
        {
            Debug.LogError($"Failed setting triangles of '{name}': {values.Length} indices do not make whole triangles.");
            return;
        }
        foreach (var i in values)
        {
            if (i >= 0 && i < vertexLength) continue;
            Debug.LogError($"Failed setting triangles of '{name}': some indices refer to vertices beyond its {vertexLength}.");
            return;
        }
        Store(ref triangleArray, ref triangleLength, values);
        Version++;
        TriangleVersion++;
    }

    static ReadOnlySpan<T> Span<T>(List<T>? values) => values is null ? default : CollectionsMarshal.AsSpan(values);

    static void Store<T>(ref T[] storage, ref int length, ReadOnlySpan<T> values)
    {
        if (storage.Length < values.Length) storage = new T[values.Length];
        values.CopyTo(storage);
        length = values.Length;
    }

    /// <summary>The box around the vertices, in the mesh's own space, as of the last <see cref="RecalculateBounds"/>.</summary>
    public Bounds bounds { get; set; }

    public void RecalculateBounds()
    {
        var data = VertexData;
        if (data.Length == 0)
        {
            bounds = default;
            return;
        }
        var min = data[0];
        var max = data[0];
        foreach (var v in data)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        var b = new Bounds();
        b.SetMinMax(min, max);
        bounds = b;
    }

    /// <summary>Empties the mesh; its storage stays for the next fill.</summary>
    public void Clear()
    {
        vertexLength = triangleLength = uvLength = colorLength = 0;
        bounds = default;
        Version++;
        TriangleVersion++;
    }

    /// <summary>A copy has storage of its own, since the list setters write into it.</summary>
    internal override Object CloneAsset()
    {
        var copy = (Mesh)base.CloneAsset();
        copy.vertexArray = VertexData.ToArray();
        copy.triangleArray = TriangleData.ToArray();
        copy.uvArray = UvData.ToArray();
        copy.colorArray = ColorData.ToArray();
        return copy;
    }

    /// <summary>Per-vertex arrays are empty or one value per vertex; another length is refused (logged).</summary>
    bool FitsVertices(int length, string what)
    {
        if (length == 0 || length == vertexLength) return true;
        Debug.LogError($"Mesh.{what} of '{name}': {length} values for {vertexLength} vertices; the array is not taken.");
        return false;
    }
}
