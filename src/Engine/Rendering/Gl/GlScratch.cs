namespace Engine.Rendering.Gl;

/// <summary>Arrays that uploads fill before handing them to GL, kept and grown so that uploads do not allocate.</summary>
sealed class GlScratch
{
    Vector3[] positions = [];
    Vector2[] texCoords = [];
    Color[] colors = [];
    ushort[] indices = [];

    public Vector3[] Positions(int n) => Fit(ref positions, n);
    public Vector2[] TexCoords(int n) => Fit(ref texCoords, n);
    public Color[] Colors(int n) => Fit(ref colors, n);
    public ushort[] Indices(int n) => Fit(ref indices, n);

    static T[] Fit<T>(ref T[] array, int n)
    {
        if (array.Length < n) array = new T[System.Math.Max(n, array.Length * 2)];
        return array;
    }
}
