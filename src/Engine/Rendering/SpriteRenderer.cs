namespace Engine;

/// <summary>
/// Draws a sprite in the scene: a quad of the sprite's size in world units around its pivot, tinted by its colour.
/// A new renderer draws with the engine's shared default sprite material.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    static readonly RuntimeScoped<Material> DefaultMaterials = new();

    Sprite? mSprite;
    Color mColor = Color.white;
    Mesh? mesh;

    public SpriteRenderer()
    {
        sharedMaterial = DefaultMaterials.GetOrCreate(static () =>
            new Material(Shader.Find(BuiltinShaders.SpritesDefault)!) { name = "Sprites-Default" });
    }

    public Sprite? sprite
    {
        get => mSprite;
        set
        {
            if (ReferenceEquals(mSprite, value)) return;
            mSprite = value;
            mesh = null;
        }
    }

    public Color color
    {
        get => mColor;
        set
        {
            if (mColor == value) return;
            mColor = value;
            mesh = null;
        }
    }

    public override Bounds bounds => mSprite != null ? WorldBounds(mSprite.bounds) : base.bounds;

    /// <summary>The quad drawn for the sprite, made again after the sprite or the colour changed; none without a sprite.</summary>
    internal Mesh? DrawMesh
    {
        get
        {
            if (mSprite == null || mSprite.texture == null) return null;
            if (mesh != null) return mesh;
            var s = mSprite;
            var b = s.bounds;
            var tex = s.texture;
            var r = s.textureRect;
            float u0 = r.xMin / tex.width, u1 = r.xMax / tex.width, v0 = r.yMin / tex.height, v1 = r.yMax / tex.height;
            mesh = new Mesh
            {
                name = s.name,
                vertices = [new(b.min.x, b.min.y, 0), new(b.min.x, b.max.y, 0), new(b.max.x, b.max.y, 0), new(b.max.x, b.min.y, 0)],
                uv = [new(u0, v0), new(u0, v1), new(u1, v1), new(u1, v0)],
                colors = [mColor, mColor, mColor, mColor],
                triangles = [0, 1, 2, 2, 3, 0],
            };
            mesh.RecalculateBounds();
            return mesh;
        }
    }

    internal override void CopyEngineStateFrom(Component original)
    {
        base.CopyEngineStateFrom(original);
        if (original is not SpriteRenderer s) return;
        mSprite = s.mSprite;
        mColor = s.mColor;
    }
}
