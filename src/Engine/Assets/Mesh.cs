namespace Engine;

/// <summary>
/// Triangles over vertices with texture coordinates and colours. As with the arrays of any engine object, reading one
/// gives a copy: change it and assign it back.
/// </summary>
public sealed class Mesh : Object
{
    Vector3[] vertexArray = [];
    int[] triangleArray = [];
    Vector2[] uvArray = [];
    Color[] colorArray = [];

    /// <summary>Changes with every change of vertices, triangles, texture coordinates or colours, so a GPU copy knows it is stale.</summary>
    internal int Version { get; private set; }

    // the arrays as they are, for uploading, which must not copy them
    internal Vector3[] VertexData => vertexArray;
    internal int[] TriangleData => triangleArray;
    internal Vector2[] UvData => uvArray;
    internal Color[] ColorData => colorArray;

    public Vector3[] vertices
    {
        get => (Vector3[])vertexArray.Clone();
        set
        {
            vertexArray = (Vector3[])(value ?? []).Clone();
            Version++;
        }
    }

    /// <summary>Three vertex indices per triangle; a list that names a missing vertex is refused (logged) and the old one kept.</summary>
    public int[] triangles
    {
        get => (int[])triangleArray.Clone();
        set
        {
            var t = value ?? [];
            if (t.Length % 3 != 0)
            {
                Debug.LogError($"Failed setting triangles of '{name}': {t.Length} indices do not make whole triangles.");
                return;
            }
            if (t.Any(i => i < 0 || i >= vertexArray.Length))
            {
                Debug.LogError($"Failed setting triangles of '{name}': some indices refer to vertices beyond its {vertexArray.Length}.");
                return;
            }
            triangleArray = (int[])t.Clone();
            Version++;
        }
    }

    public Vector2[] uv
    {
        get => (Vector2[])uvArray.Clone();
        set
        {
            if (!FitsVertices(value, "uv")) return;
            uvArray = (Vector2[])(value ?? []).Clone();
            Version++;
        }
    }

    public Color[] colors
    {
        get => (Color[])colorArray.Clone();
        set
        {
            if (!FitsVertices(value, "colors")) return;
            colorArray = (Color[])(value ?? []).Clone();
            Version++;
        }
    }

    public int vertexCount => vertexArray.Length;

    /// <summary>The box around the vertices, in the mesh's own space, as of the last <see cref="RecalculateBounds"/>.</summary>
    public Bounds bounds { get; set; }

    public void RecalculateBounds()
    {
        if (vertexArray.Length == 0)
        {
            bounds = default;
            return;
        }
        var min = vertexArray[0];
        var max = vertexArray[0];
        foreach (var v in vertexArray)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        var b = new Bounds();
        b.SetMinMax(min, max);
        bounds = b;
    }

    public void Clear()
    {
        vertexArray = [];
        triangleArray = [];
        uvArray = [];
        colorArray = [];
        bounds = default;
        Version++;
    }

    /// <summary>Per-vertex arrays are empty or one value per vertex; another length is refused (logged).</summary>
    bool FitsVertices(Array? values, string what)
    {
        var length = values?.Length ?? 0;
        if (length == 0 || length == vertexArray.Length) return true;
        Debug.LogError($"Mesh.{what} of '{name}': {length} values for {vertexArray.Length} vertices; the array is not taken.");
        return false;
    }
}
