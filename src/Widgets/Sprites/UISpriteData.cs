using Engine;

namespace Widgets;

/// <summary>
/// One sprite of an atlas: its rectangle in the atlas texture in pixels, measured from the texture's top-left corner
/// as picture editors and packers give it, its nine-slice border and the transparent padding trimmed around it.
/// </summary>
[Serializable]
public class UISpriteData
{
    public string name = "Sprite";
    public int x;
    public int y;
    public int width;
    public int height;
    public int borderLeft;
    public int borderRight;
    public int borderTop;
    public int borderBottom;
    public int paddingLeft;
    public int paddingRight;
    public int paddingTop;
    public int paddingBottom;

    public bool hasBorder => (borderLeft | borderRight | borderTop | borderBottom) != 0;

    public bool hasPadding => (paddingLeft | paddingRight | paddingTop | paddingBottom) != 0;

    public void SetRect(int x, int y, int width, int height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    public void SetBorder(int left, int bottom, int right, int top)
    {
        borderLeft = left;
        borderBottom = bottom;
        borderRight = right;
        borderTop = top;
    }

    /// <summary>The rectangle in texture coordinates (origin bottom left).</summary>
    public Rect ToUV(int textureWidth, int textureHeight) =>
        new(x / (float)textureWidth, (textureHeight - y - height) / (float)textureHeight,
            width / (float)textureWidth, height / (float)textureHeight);

    /// <summary>The rectangle inside the border, in texture coordinates.</summary>
    public Rect InnerUV(int textureWidth, int textureHeight) =>
        new((x + borderLeft) / (float)textureWidth, (textureHeight - y - height + borderBottom) / (float)textureHeight,
            (width - borderLeft - borderRight) / (float)textureWidth, (height - borderBottom - borderTop) / (float)textureHeight);

    public void CopyFrom(UISpriteData sd)
    {
        name = sd.name;
        x = sd.x;
        y = sd.y;
        width = sd.width;
        height = sd.height;
        borderLeft = sd.borderLeft;
        borderRight = sd.borderRight;
        borderTop = sd.borderTop;
        borderBottom = sd.borderBottom;
        paddingLeft = sd.paddingLeft;
        paddingRight = sd.paddingRight;
        paddingTop = sd.paddingTop;
        paddingBottom = sd.paddingBottom;
    }
}
