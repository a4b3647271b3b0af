namespace Engine;

/// <summary>Draws the mesh of the mesh filter on the same object.</summary>
public sealed class MeshRenderer : Renderer
{
    public override Bounds bounds =>
        GetComponent<MeshFilter>()?.sharedMesh is { } mesh ? WorldBounds(mesh.bounds) : base.bounds;
}
