using Engine;

/// <summary>The drawing rectangle of a picture widget narrowed or widened so the picture keeps its aspect.</summary>
static class FixedAspectRect
{
    /// <summary>
    /// (x0, y0, x1, y1) kept centred: fill with a flatter picture, or fit with a wider one, keeps the width and sets
    /// the height; the other two cases keep the height and set the width.
    /// </summary>
    public static Vector4 Apply(Vector4 d, UIFixedAspectMode mode, float pictureAspect)
    {
        if (mode == UIFixedAspectMode.none || !(pictureAspect > 0) || float.IsInfinity(pictureAspect)) return d;
        float w = d.z - d.x, h = d.w - d.y;
        if (w == 0 || h == 0) return d;
        float r = w / h;
        if (pictureAspect == r) return d;
        bool keepWidth = mode == UIFixedAspectMode.fill ? pictureAspect < r : pictureAspect > r;
        if (keepWidth)
        {
            float half = w / pictureAspect * 0.5f, centre = (d.y + d.w) * 0.5f;
            return new Vector4(d.x, centre - half, d.z, centre + half);
        }
        else
        {
            float half = h * pictureAspect * 0.5f, centre = (d.x + d.z) * 0.5f;
            return new Vector4(centre - half, d.y, centre + half, d.w);
        }
    }
}
