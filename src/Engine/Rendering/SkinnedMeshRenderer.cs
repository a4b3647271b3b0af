namespace Engine;

/// <summary>Draws a mesh of its own; the bones that would bend it are not modelled, so it draws as posed.</summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    public Mesh? sharedMesh { get; set; }

    public override Bounds bounds => sharedMesh is { } mesh ? WorldBounds(mesh.bounds) : base.bounds;

    internal override void CopyEngineStateFrom(Component original)
    {
        base.CopyEngineStateFrom(original);
        if (original is SkinnedMeshRenderer s) sharedMesh = s.sharedMesh;
    }
}
