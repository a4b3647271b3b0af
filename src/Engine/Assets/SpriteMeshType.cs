namespace Engine;

/// <summary>The outline a sprite is drawn with: its whole rectangle, or one fitted tight around its pixels.</summary>
public enum SpriteMeshType
{
    FullRect = 0,
    Tight = 1,
}
