namespace Engine;

/// <summary>Holds the mesh that the mesh renderer on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    Mesh? ownCopy;

    public Mesh? sharedMesh { get; set; }

    /// <summary>This filter's own copy of its mesh, made on first use, so changing it leaves the shared mesh alone.</summary>
    public Mesh? mesh
    {
        get
        {
            if (sharedMesh is null || ReferenceEquals(sharedMesh, ownCopy)) return sharedMesh;
            var copy = (Mesh)sharedMesh.CloneAsset();
            copy.name = sharedMesh.name + " Instance";
            ownCopy = copy;
            sharedMesh = copy;
            return copy;
        }
        set => sharedMesh = value;
    }

    internal override void CopyEngineStateFrom(Component original)
    {
        if (original is MeshFilter f) sharedMesh = f.sharedMesh;
    }
}
