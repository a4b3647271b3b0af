using Engine;

namespace Widgets;

/// <summary>
/// What the picture widgets share: drawing a texture rectangle simple, nine-sliced (with an invisible centre if
/// asked), tiled or filled (horizontally, vertically or radially, by an amount, optionally inverted), flipped, with an
/// optional vertical gradient.
/// </summary>
public abstract class UIBasicSprite : UIWidget
{
    public enum Type
    {
        Simple,
        Sliced,
        Tiled,
        Filled,
    }

    public enum FillDirection
    {
        Horizontal,
        Vertical,
        Radial90,
        Radial180,
        Radial360,
    }

    public enum AdvancedType
    {
        Invisible,
        Sliced,
    }

    public enum Flip
    {
        Nothing,
        Horizontally,
        Vertically,
        Both,
    }

    [SerializeField] protected Type mType = Type.Simple;
    [SerializeField] protected FillDirection mFillDirection = FillDirection.Radial360;
    [SerializeField] protected float mFillAmount = 1f;
    [SerializeField] protected bool mInvert;
    [SerializeField] protected Flip mFlip = Flip.Nothing;
    [SerializeField] protected bool mApplyGradient;
    [SerializeField] protected Color mGradientTop = Color.white;
    [SerializeField] protected Color mGradientBottom = new(0.7f, 0.7f, 0.7f, 1f);
    [SerializeField] protected Vector4 mDrawRegion = new(0f, 0f, 1f, 1f);

    /// <summary>Whether the centre cell of a sliced sprite is drawn.</summary>
    public AdvancedType centerType = AdvancedType.Sliced;

    /// <summary>The texture rectangles of the last fill, in texture coordinates: the whole picture and its inside the border.</summary>
    [NonSerialized] protected Rect mOuterUV;
    [NonSerialized] protected Rect mInnerUV;

    // quad corners in the drawing rectangle's unit square, for filled sprites
    static readonly Vector2[] quad = new Vector2[4];

    public virtual Type type
    {
        get => mType;
        set
        {
            if (mType == value) return;
            mType = value;
            MarkAsChanged();
        }
    }

    public Flip flip
    {
        get => mFlip;
        set
        {
            if (mFlip == value) return;
            mFlip = value;
            MarkAsChanged();
        }
    }

    public FillDirection fillDirection
    {
        get => mFillDirection;
        set
        {
            if (mFillDirection == value) return;
            mFillDirection = value;
            MarkAsChanged();
        }
    }

    public float fillAmount
    {
        get => mFillAmount;
        set
        {
            // a script's 0/0 (an empty bar's share of nothing) fills nothing rather than stray triangles
            float v = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
            if (mFillAmount == v) return;
            mFillAmount = v;
            MarkAsChanged();
        }
    }

    public bool invert
    {
        get => mInvert;
        set
        {
            if (mInvert == value) return;
            mInvert = value;
            MarkAsChanged();
        }
    }

    public bool applyGradient
    {
        get => mApplyGradient;
        set
        {
            if (mApplyGradient == value) return;
            mApplyGradient = value;
            MarkAsChanged();
        }
    }

    public Color gradientTop
    {
        get => mGradientTop;
        set
        {
            if (mGradientTop == value) return;
            mGradientTop = value;
            MarkAsChanged();
        }
    }

    public Color gradientBottom
    {
        get => mGradientBottom;
        set
        {
            if (mGradientBottom == value) return;
            mGradientBottom = value;
            MarkAsChanged();
        }
    }

    /// <summary>The part of the widget's rectangle drawn, as fractions (x0, y0, x1, y1).</summary>
    public Vector4 drawRegion
    {
        get => mDrawRegion;
        set
        {
            if (mDrawRegion == value) return;
            mDrawRegion = value;
            MarkAsChanged();
        }
    }

    public bool hasBorder
    {
        get
        {
            var b = border;
            return b.x != 0f || b.y != 0f || b.z != 0f || b.w != 0f;
        }
    }

    /// <summary>Local units per texture pixel for the border.</summary>
    public virtual float pixelSize => 1f;

    public Rect outerUV => mOuterUV;
    public Rect innerUV => mInnerUV;

    public override int minWidth
    {
        get
        {
            if (type is Type.Sliced)
            {
                var b = border * pixelSize;
                int min = Mathf.RoundToInt(b.x + b.z);
                return System.Math.Max(base.minWidth, (min & 1) == 1 ? min + 1 : min);
            }
            return base.minWidth;
        }
    }

    public override int minHeight
    {
        get
        {
            if (type is Type.Sliced)
            {
                var b = border * pixelSize;
                int min = Mathf.RoundToInt(b.y + b.w);
                return System.Math.Max(base.minHeight, (min & 1) == 1 ? min + 1 : min);
            }
            return base.minHeight;
        }
    }

    /// <summary>The drawing rectangle: the widget's rectangle narrowed to the draw region.</summary>
    public override Vector4 drawingDimensions
    {
        get
        {
            var offset = pivotOffset;
            float x0 = -offset.x * mWidth;
            float y0 = -offset.y * mHeight;
            return Narrow(new Vector4(x0, y0, x0 + mWidth, y0 + mHeight), mDrawRegion);
        }
    }

    /// <summary>The part of a rectangle (x0, y0, x1, y1) that a region of fractions names; whole sides stay exact.</summary>
    protected static Vector4 Narrow(Vector4 d, Vector4 region) => new(
        region.x == 0f ? d.x : Mathf.Lerp(d.x, d.z, region.x),
        region.y == 0f ? d.y : Mathf.Lerp(d.y, d.w, region.y),
        region.z == 1f ? d.z : Mathf.Lerp(d.x, d.z, region.z),
        region.w == 1f ? d.w : Mathf.Lerp(d.y, d.w, region.w));

    /// <summary>
    /// The largest part of a width x height rectangle in a picture's proportions (its width over its height),
    /// centred, as a region of fractions: what a fixed aspect draws in.
    /// </summary>
    protected static Vector4 AspectRegion(float pictureAspect, float width, float height)
    {
        if (pictureAspect < width / height)
        {
            float x = (width - height * pictureAspect) / width * 0.5f;
            return new Vector4(x, 0f, 1f - x, 1f);
        }
        float y = (height - width / pictureAspect) / height * 0.5f;
        return new Vector4(0f, y, 1f, 1f - y);
    }

    /// <summary>Sizes the widget to a picture's pixels, rounded up to even numbers so its centre stays on a pixel.</summary>
    protected void SetEvenDimensions(float pixelWidth, float pixelHeight)
    {
        int x = Mathf.RoundToInt(pixelWidth);
        int y = Mathf.RoundToInt(pixelHeight);
        if ((x & 1) == 1) x++;
        if ((y & 1) == 1) y++;
        width = x;
        height = y;
    }

    /// <summary>Fills from a texture's rectangle in pixels with a border in pixels, then tells the post-fill callback.</summary>
    protected void FillPixelRect(List<Vector3> verts, List<Vector2> uvs, List<Color> cols, Texture tex, Rect outer, Vector4 pixelBorder)
    {
        var inner = new Rect(outer.x + pixelBorder.x, outer.y + pixelBorder.y,
            outer.width - pixelBorder.x - pixelBorder.z, outer.height - pixelBorder.y - pixelBorder.w);
        float w = 1f / tex.width, h = 1f / tex.height;
        outer = new Rect(outer.x * w, outer.y * h, outer.width * w, outer.height * h);
        inner = new Rect(inner.x * w, inner.y * h, inner.width * w, inner.height * h);
        int offset = verts.Count;
        Fill(verts, uvs, cols, outer, inner);
        onPostFill?.Invoke(this, offset, verts, uvs, cols);
    }

    /// <summary>The outer texture rectangle as (uMin, vMin, uMax, vMax), mirrored where the sprite is flipped.</summary>
    public Vector4 drawingUVs => mFlip switch
    {
        Flip.Horizontally => new Vector4(mOuterUV.xMax, mOuterUV.yMin, mOuterUV.xMin, mOuterUV.yMax),
        Flip.Vertically => new Vector4(mOuterUV.xMin, mOuterUV.yMax, mOuterUV.xMax, mOuterUV.yMin),
        Flip.Both => new Vector4(mOuterUV.xMax, mOuterUV.yMax, mOuterUV.xMin, mOuterUV.yMin),
        _ => new Vector4(mOuterUV.xMin, mOuterUV.yMin, mOuterUV.xMax, mOuterUV.yMax),
    };

    /// <summary>The gradient colour of a row of the nine-slice grid (0 bottom edge .. 3 top edge), with the final alpha.</summary>
    protected Color GradientColor(int row)
    {
        var g = row <= 1 ? mGradientBottom : mGradientTop;
        var c = g * mColor;
        c.a = g.a * finalAlpha;
        return c;
    }

    /// <summary>
    /// Fills by the sprite's type with the given outer and inner texture rectangles (texture coordinates).
    /// </summary>
    protected void Fill(List<Vector3> verts, List<Vector2> uvs, List<Color> cols, Rect outer, Rect inner)
    {
        mOuterUV = outer;
        mInnerUV = inner;
        switch (type)
        {
            case Type.Simple:
                SimpleFill(verts, uvs, cols);
                break;
            case Type.Sliced:
                SlicedFill(verts, uvs, cols);
                break;
            case Type.Tiled:
                TiledFill(verts, uvs, cols);
                break;
            case Type.Filled:
                FilledFill(verts, uvs, cols);
                break;
        }
    }

    void AddQuadColours(List<Color> cols, int row0, int row1)
    {
        if (mApplyGradient)
        {
            var bottom = GradientColor(row0);
            var top = GradientColor(row1);
            cols.Add(bottom);
            cols.Add(top);
            cols.Add(top);
            cols.Add(bottom);
        }
        else
        {
            var c = drawingColor;
            cols.Add(c);
            cols.Add(c);
            cols.Add(c);
            cols.Add(c);
        }
    }

    void SimpleFill(List<Vector3> verts, List<Vector2> uvs, List<Color> cols)
    {
        var v = drawingDimensions;
        var u = drawingUVs;
        verts.Add(new Vector3(v.x, v.y));
        verts.Add(new Vector3(v.x, v.w));
        verts.Add(new Vector3(v.z, v.w));
        verts.Add(new Vector3(v.z, v.y));
        uvs.Add(new Vector2(u.x, u.y));
        uvs.Add(new Vector2(u.x, u.w));
        uvs.Add(new Vector2(u.z, u.w));
        uvs.Add(new Vector2(u.z, u.y));
        AddQuadColours(cols, 1, 2);
    }

    void SlicedFill(List<Vector3> verts, List<Vector2> uvs, List<Color> cols)
    {
        var br = border * pixelSize;
        if (br.x == 0f && br.y == 0f && br.z == 0f && br.w == 0f)
        {
            SimpleFill(verts, uvs, cols);
            return;
        }
        var v = drawingDimensions;
        Span<float> xs = stackalloc float[4];
        Span<float> ys = stackalloc float[4];
        Span<float> us = stackalloc float[4];
        Span<float> vs = stackalloc float[4];
        bool flipH = mFlip is Flip.Horizontally or Flip.Both;
        bool flipV = mFlip is Flip.Vertically or Flip.Both;
        xs[0] = v.x;
        xs[3] = v.z;
        xs[1] = xs[0] + (flipH ? br.z : br.x);
        xs[2] = xs[3] - (flipH ? br.x : br.z);
        ys[0] = v.y;
        ys[3] = v.w;
        ys[1] = ys[0] + (flipV ? br.w : br.y);
        ys[2] = ys[3] - (flipV ? br.y : br.w);
        if (flipH)
        {
            us[0] = mOuterUV.xMax; us[1] = mInnerUV.xMax; us[2] = mInnerUV.xMin; us[3] = mOuterUV.xMin;
        }
        else
        {
            us[0] = mOuterUV.xMin; us[1] = mInnerUV.xMin; us[2] = mInnerUV.xMax; us[3] = mOuterUV.xMax;
        }
        if (flipV)
        {
            vs[0] = mOuterUV.yMax; vs[1] = mInnerUV.yMax; vs[2] = mInnerUV.yMin; vs[3] = mOuterUV.yMin;
        }
        else
        {
            vs[0] = mOuterUV.yMin; vs[1] = mInnerUV.yMin; vs[2] = mInnerUV.yMax; vs[3] = mOuterUV.yMax;
        }
        for (int x = 0; x < 3; x++)
        {
            int x2 = x + 1;
            for (int y = 0; y < 3; y++)
            {
                if (centerType == AdvancedType.Invisible && x == 1 && y == 1) continue;
                int y2 = y + 1;
                verts.Add(new Vector3(xs[x], ys[y]));
                verts.Add(new Vector3(xs[x], ys[y2]));
                verts.Add(new Vector3(xs[x2], ys[y2]));
                verts.Add(new Vector3(xs[x2], ys[y]));
                uvs.Add(new Vector2(us[x], vs[y]));
                uvs.Add(new Vector2(us[x], vs[y2]));
                uvs.Add(new Vector2(us[x2], vs[y2]));
                uvs.Add(new Vector2(us[x2], vs[y]));
                AddQuadColours(cols, y, y2);
            }
        }
    }

    /// <summary>Repeats the inner picture at its pixel size across the rectangle; the last row and column are cut.</summary>
    void TiledFill(List<Vector3> verts, List<Vector2> uvs, List<Color> cols)
    {
        var tex = mainTexture;
        if (tex == null) return;
        var size = new Vector2(mInnerUV.width * tex.width, mInnerUV.height * tex.height) * pixelSize;
        if (size.x < 2f || size.y < 2f) return;
        var v = drawingDimensions;
        var u = new Vector4(mInnerUV.xMin, mInnerUV.yMin, mInnerUV.xMax, mInnerUV.yMax);
        if (mFlip is Flip.Horizontally or Flip.Both) (u.x, u.z) = (u.z, u.x);
        if (mFlip is Flip.Vertically or Flip.Both) (u.y, u.w) = (u.w, u.y);
        var c = drawingColor;
        for (float y0 = v.y; y0 < v.w; y0 += size.y)
        {
            float y1 = Mathf.Min(y0 + size.y, v.w);
            float vMax = u.y + (u.w - u.y) * (y1 - y0) / size.y;
            for (float x0 = v.x; x0 < v.z; x0 += size.x)
            {
                float x1 = Mathf.Min(x0 + size.x, v.z);
                float uMax = u.x + (u.z - u.x) * (x1 - x0) / size.x;
                verts.Add(new Vector3(x0, y0));
                verts.Add(new Vector3(x0, y1));
                verts.Add(new Vector3(x1, y1));
                verts.Add(new Vector3(x1, y0));
                uvs.Add(new Vector2(u.x, u.y));
                uvs.Add(new Vector2(u.x, vMax));
                uvs.Add(new Vector2(uMax, vMax));
                uvs.Add(new Vector2(uMax, u.y));
                cols.Add(c);
                cols.Add(c);
                cols.Add(c);
                cols.Add(c);
            }
        }
    }

    /// <summary>
    /// Draws the part of the picture that the fill amount covers. Horizontal fills from the left (inverted: from the
    /// right), vertical from the bottom (inverted: from the top); radial fills sweep around a corner (90), the bottom
    /// centre (180, from the left) or the centre (360, clockwise from the top); inverted, they sweep the other way.
    /// </summary>
    void FilledFill(List<Vector3> verts, List<Vector2> uvs, List<Color> cols)
    {
        if (mFillAmount < 0.001f) return;
        float a = mFillAmount;
        switch (mFillDirection)
        {
            case FillDirection.Horizontal:
                if (mInvert) Rect01(verts, uvs, cols, 1f - a, 0f, 1f, 1f);
                else Rect01(verts, uvs, cols, 0f, 0f, a, 1f);
                break;
            case FillDirection.Vertical:
                if (mInvert) Rect01(verts, uvs, cols, 0f, 1f - a, 1f, 1f);
                else Rect01(verts, uvs, cols, 0f, 0f, 1f, a);
                break;
            case FillDirection.Radial90:
                Quadrant(verts, uvs, cols, 0f, 0f, 1f, 1f, 1f, 1f, true, a);
                break;
            case FillDirection.Radial180:
                Quadrant(verts, uvs, cols, 0.5f, 0f, -1f, 1f, 0.5f, 1f, true, Mathf.Clamp01(a * 2f));
                Quadrant(verts, uvs, cols, 0.5f, 0f, 1f, 1f, 0.5f, 1f, false, Mathf.Clamp01(a * 2f - 1f));
                break;
            case FillDirection.Radial360:
                Quadrant(verts, uvs, cols, 0.5f, 0.5f, 1f, 1f, 0.5f, 0.5f, false, Mathf.Clamp01(a * 4f));
                Quadrant(verts, uvs, cols, 0.5f, 0.5f, 1f, -1f, 0.5f, 0.5f, true, Mathf.Clamp01(a * 4f - 1f));
                Quadrant(verts, uvs, cols, 0.5f, 0.5f, -1f, -1f, 0.5f, 0.5f, false, Mathf.Clamp01(a * 4f - 2f));
                Quadrant(verts, uvs, cols, 0.5f, 0.5f, -1f, 1f, 0.5f, 0.5f, true, Mathf.Clamp01(a * 4f - 3f));
                break;
        }
    }

    void Rect01(List<Vector3> verts, List<Vector2> uvs, List<Color> cols, float x0, float y0, float x1, float y1)
    {
        quad[0] = new Vector2(x0, y0);
        quad[1] = new Vector2(x0, y1);
        quad[2] = new Vector2(x1, y1);
        quad[3] = new Vector2(x1, y0);
        EmitQuad(verts, uvs, cols, false);
    }

    /// <summary>
    /// One quadrant of a radial fill: the quadrant runs from the pivot (px, py) by (dx × w, dy × h) in the unit square;
    /// the sweep starts at its horizontal edge (or vertical edge) and covers amount × 90 degrees.
    /// </summary>
    void Quadrant(List<Vector3> verts, List<Vector2> uvs, List<Color> cols, float px, float py, float dx, float dy,
        float w, float h, bool fromHorizontal, float amount)
    {
        if (amount < 0.001f) return;
        // the quadrant in its own unit square (u along the horizontal edge, v along the vertical one)
        Span<Vector2> p = stackalloc Vector2[4];
        if (amount >= 0.999f)
        {
            p[0] = new Vector2(0, 0); p[1] = new Vector2(0, 1); p[2] = new Vector2(1, 1); p[3] = new Vector2(1, 0);
        }
        else
        {
            float t = Mathf.Tan(amount * Mathf.PI * 0.5f);
            p[0] = new Vector2(0, 0);
            p[1] = new Vector2(1, 0);
            if (t <= 1f)
            {
                p[2] = new Vector2(1, t);
                p[3] = p[2];
            }
            else
            {
                p[2] = new Vector2(1, 1);
                p[3] = new Vector2(1f / t, 1);
            }
            if (!fromHorizontal)
                for (int i = 0; i < 4; i++) p[i] = new Vector2(p[i].y, p[i].x);
        }
        for (int i = 0; i < 4; i++)
        {
            float x = px + dx * p[i].x * w;
            if (mInvert) x = 1f - x;
            quad[i] = new Vector2(x, py + dy * p[i].y * h);
        }
        EmitQuad(verts, uvs, cols, true);
    }

    /// <summary>Adds the quad of the unit-square points in quad[], mapped onto the drawing rectangle and the flip-aware UVs.</summary>
    void EmitQuad(List<Vector3> verts, List<Vector2> uvs, List<Color> cols, bool fixWinding)
    {
        if (fixWinding)
        {
            float area = 0f;
            for (int i = 0; i < 4; i++)
            {
                var a = quad[i];
                var b = quad[(i + 1) & 3];
                area += a.x * b.y - b.x * a.y;
            }
            // keep every quad turning the same way as the simple one
            if (area > 0f) (quad[1], quad[3]) = (quad[3], quad[1]);
        }
        var v = drawingDimensions;
        var u = drawingUVs;
        var c = drawingColor;
        for (int i = 0; i < 4; i++)
        {
            var q = quad[i];
            verts.Add(new Vector3(Mathf.LerpUnclamped(v.x, v.z, q.x), Mathf.LerpUnclamped(v.y, v.w, q.y)));
            uvs.Add(new Vector2(Mathf.LerpUnclamped(u.x, u.z, q.x), Mathf.LerpUnclamped(u.y, u.w, q.y)));
            cols.Add(mApplyGradient ? Color.LerpUnclamped(GradientColor(0), GradientColor(3), q.y) : c);
        }
    }
}
