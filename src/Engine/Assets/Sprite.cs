namespace Engine;

/// <summary>
/// A rectangle of a texture to draw as a picture: its area in pixels (origin bottom left), its pivot, its nine-slice
/// border (left, bottom, right, top) and how many pixels make one world unit.
/// </summary>
public sealed class Sprite : Object
{
    Sprite(Texture2D texture, Rect rect, Vector2 normalizedPivot, float pixelsPerUnit, Vector4 border)
    {
        this.texture = texture;
        this.rect = rect;
        pivot = new Vector2(normalizedPivot.x * rect.width, normalizedPivot.y * rect.height);
        this.pixelsPerUnit = pixelsPerUnit;
        this.border = border;
    }

    public Texture2D texture { get; }

    /// <summary>The sprite's area of the texture in pixels.</summary>
    public Rect rect { get; }

    /// <summary>Sprites here are never packed or trimmed, so the texture area is the rectangle itself.</summary>
    public Rect textureRect => rect;

    /// <summary>The pivot in pixels from the rectangle's bottom-left corner.</summary>
    public Vector2 pivot { get; }

    public Vector4 border { get; }

    public float pixelsPerUnit { get; }

    /// <summary>The sprite's extent in world units around its pivot.</summary>
    public Bounds bounds
    {
        get
        {
            var size = new Vector3(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit, 0);
            var centre = new Vector3((rect.width / 2 - pivot.x) / pixelsPerUnit, (rect.height / 2 - pivot.y) / pixelsPerUnit, 0);
            return new Bounds(centre, size);
        }
    }

    public static Sprite? Create(Texture2D texture, Rect rect, Vector2 pivot) => Create(texture, rect, pivot, 100f);

    public static Sprite? Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit) =>
        Create(texture, rect, pivot, pixelsPerUnit, 0, SpriteMeshType.Tight, Vector4.zero);

    public static Sprite? Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, uint extrude) =>
        Create(texture, rect, pivot, pixelsPerUnit, extrude, SpriteMeshType.Tight, Vector4.zero);

    public static Sprite? Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, uint extrude,
        SpriteMeshType meshType) => Create(texture, rect, pivot, pixelsPerUnit, extrude, meshType, Vector4.zero);

    /// <summary>
    /// A sprite of the texture's area <paramref name="rect"/> with the pivot given as a fraction of it (0.5, 0.5 is
    /// the centre); null (logged) when the area does not lie inside the texture. Outlines are not computed, so the
    /// extrusion and mesh type change nothing.
    /// </summary>
    public static Sprite? Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, uint extrude,
        SpriteMeshType meshType, Vector4 border)
    {
        if (texture == null)
        {
            Debug.LogError("Sprite.Create: the texture is missing.");
            return null;
        }
        if (rect.width <= 0 || rect.height <= 0 || rect.x < 0 || rect.y < 0 ||
            rect.xMax > texture.width || rect.yMax > texture.height)
        {
            Debug.LogError($"Could not create sprite: the rectangle {rect} does not lie inside the texture '{texture.name}' " +
                           $"of {texture.width} x {texture.height}.");
            return null;
        }
        if (!(pixelsPerUnit > 0))
        {
            Debug.LogError($"Could not create sprite: {pixelsPerUnit} pixels per unit.");
            return null;
        }
        return new Sprite(texture, rect, pivot, pixelsPerUnit, border);
    }
}
