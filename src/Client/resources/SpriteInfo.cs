using Engine;

/// <summary>
/// Where one sprite sits in its sheet texture, in the sheet's pixels: its packed area (lower-left corner, y up), the
/// nine-slice borders and the margins trimmed off when it was packed (left, bottom, right, top), and its pivot
/// relative to the area. Stored as 14 little-endian float32.
/// </summary>
public class SpriteInfo
{
    public const int BinarySize = 14 * sizeof(float);

    public Rect rect;
    public Vector4 border;
    public Vector2 pivod;
    public Vector4 padding;

    /// <summary>The handle last made for this entry, held weakly so an unused sprite can go; never stored.</summary>
    public WeakReference<SpriteEx>? spriteRef;

    public void Read(BinaryReader reader)
    {
        rect = new Rect(reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle());
        border = new Vector4(reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle());
        pivod = new Vector2(reader.ReadSingle(), reader.ReadSingle());
        padding = new Vector4(reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle());
    }

    public void Write(BinaryWriter writer)
    {
        foreach (var value in (ReadOnlySpan<float>)
                 [rect.x, rect.y, rect.width, rect.height, border.x, border.y, border.z, border.w, pivod.x, pivod.y,
                  padding.x, padding.y, padding.z, padding.w])
            writer.Write(value);
    }

    public bool isValid() => rect.width != 0 && rect.height != 0;

    /// <summary>The sprite's area before its transparent margins were trimmed.</summary>
    public Rect getOutterSpriteRect() =>
        new(rect.x - padding.x, rect.y - padding.y, rect.width + padding.x + padding.z, rect.height + padding.y + padding.w);
}
