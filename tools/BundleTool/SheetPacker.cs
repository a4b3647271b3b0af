using Engine;

namespace BundleTool;

/// <summary>
/// Places trimmed sprites on shelves of a square power-of-two sheet, the tallest first, with a gap between them so
/// that filtering never bleeds one sprite into the next.
/// </summary>
static class SheetPacker
{
    const int Gap = 2;
    const int SmallestSide = 32;

    public sealed record Piece(string SpritePath, int Width, int Height);

    /// <summary>The side of the sheet and each piece's corner, or null when they do not fit in maxSide.</summary>
    public static (int side, Dictionary<string, (int x, int y)> places)? Pack(IReadOnlyList<Piece> pieces, int maxSide)
    {
        var order = pieces.OrderByDescending(p => p.Height).ThenByDescending(p => p.Width)
            .ThenBy(p => p.SpritePath, StringComparer.Ordinal).ToList();
        for (var side = SmallestSide; side <= maxSide; side *= 2)
            if (TryPack(order, side) is { } places)
                return (side, places);
        return null;
    }

    static Dictionary<string, (int x, int y)>? TryPack(List<Piece> order, int side)
    {
        var places = new Dictionary<string, (int x, int y)>();
        int x = 0, y = 0, shelf = 0;
        foreach (var p in order)
        {
            if (p.Width > side) return null;
            if (x + p.Width > side)
            {
                y += shelf + Gap;
                x = 0;
                shelf = 0;
            }
            if (y + p.Height > side) return null;
            places[p.SpritePath] = (x, y);
            x += p.Width + Gap;
            shelf = Math.Max(shelf, p.Height);
        }
        return places;
    }

    /// <summary>
    /// The placement of a piece cut from a picture of the given size, both measured from the bottom left: the trimmed
    /// margins become the padding, and the pivot stays at the centre of the untrimmed picture.
    /// </summary>
    public static SpriteInfo Placement((int x, int y) place, (int x, int y, int width, int height) trim, int pictureWidth,
        int pictureHeight)
    {
        float left = trim.x, bottom = trim.y;
        float right = pictureWidth - trim.x - trim.width, top = pictureHeight - trim.y - trim.height;
        return new SpriteInfo
        {
            rect = new Rect(place.x, place.y, trim.width, trim.height),
            padding = new Vector4(left, bottom, right, top),
            pivod = new Vector2((pictureWidth / 2f - left) / trim.width, (pictureHeight / 2f - bottom) / trim.height),
        };
    }
}
