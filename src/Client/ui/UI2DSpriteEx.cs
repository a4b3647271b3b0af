using Engine;
using Widgets;

/// <summary>
/// A 2D-sprite widget that shows a sheet sprite with its sheet's material and border, keeps the room of the margins
/// the packer trimmed off, loads sprites by path asynchronously behind an optional placeholder, fits or fills its
/// rectangle keeping the picture's aspect, and loads its path again after a language switch.
/// </summary>
public class UI2DSpriteEx : UI2DSprite
{
    // every widget made in this engine, weakly: templates kept in caches hold widgets that no scene lists
    static readonly RuntimeScoped<List<WeakReference<UI2DSpriteEx>>> made = new();

    public SpriteEx? spriteEx;
    public SpriteEx? preloadSpriteEx;
    [NonSerialized] public SpriteEx? nextSpriteEx;
    public string? path;
    public UIFixedAspectMode mFixedAspectMode = UIFixedAspectMode.none;
    [NonSerialized] public bool loading;
    public bool fixScreenEdge;

    // the last answer for the current path was none: asking for that path again must load it again
    [NonSerialized] bool mLoadFailed;

    public UI2DSpriteEx()
    {
        made.GetOrCreate(() => new List<WeakReference<UI2DSpriteEx>>()).Add(new WeakReference<UI2DSpriteEx>(this));
    }

    /// <summary>The trimmed margins of the shown sheet sprite (left, bottom, right, top) in sheet pixels.</summary>
    public Vector4 padding => spriteEx?.spriteInfo?.padding ?? Vector4.zero;

    public void SetSprite(string? path) => SetSprite(path, null);

    /// <summary>Shows the placeholder now and the sprite at the path once it has loaded, unless the path changed meanwhile.</summary>
    public void SetSprite(string? path, SpriteEx? preloadSprite)
    {
        if (string.Equals(path, this.path, StringComparison.Ordinal) && !mLoadFailed) return;
        if (preloadSprite != null) preloadSpriteEx = preloadSprite;
        SetSprite(preloadSpriteEx);
        this.path = path;
        if (string.IsNullOrEmpty(path)) return;
        loading = true;
        ResourceManager.LoadSpriteExAsync(path, LoadSpriteExCallback);
    }

    /// <summary>Shows the sprite at once; a path still loading is given up.</summary>
    public void SetSprite(SpriteEx? spriteEx)
    {
        if (!this) return;
        CancelPath();
        path = null;
        RealSetSprite(spriteEx);
    }

    /// <summary>The shown sprite; a sprite that only the template set is wrapped into the handle first.</summary>
    public SpriteEx? GetSprite()
    {
        if ((spriteEx == null || spriteEx.sprite == null) && mSprite != null)
        {
            spriteEx ??= new SpriteEx();
            spriteEx.sprite = mSprite;
        }
        return spriteEx;
    }

    void LoadSpriteExCallback(object? loaded, string loadedPath)
    {
        if (!string.Equals(loadedPath, path, StringComparison.Ordinal)) return;
        loading = false;
        if (loaded is SpriteEx shown)
        {
            mLoadFailed = false;
            RealSetSprite(shown);
        }
        else mLoadFailed = true;
    }

    void CancelPath()
    {
        if (loading && !string.IsNullOrEmpty(path)) ResourceManager.CancelAsyncTask(path, LoadSpriteExCallback);
        loading = false;
        mLoadFailed = false;
    }

    void RealSetSprite(SpriteEx? shown)
    {
        spriteEx = shown;
        if (shown == null)
        {
            sprite2D = null;
            return;
        }
        sprite2D = shown.sprite;
        if (shown.sheetInfo != null) material = shown.sheetInfo.uiMat;
        if (shown.sprite != null) border = shown.sprite.border;
    }

    /// <summary>Loads every widget's path again, inactive widgets and those of cached templates included.</summary>
    public static void UpdateAll()
    {
        var widgets = made.Value;
        if (widgets == null) return;
        widgets.RemoveAll(w => !w.TryGetTarget(out var widget) || !widget);
        foreach (var weak in widgets.ToArray())
        {
            if (!weak.TryGetTarget(out var widget) || string.IsNullOrEmpty(widget.path)) continue;
            var again = widget.path;
            widget.path = null;
            widget.SetSprite(again, null);
        }
    }

    protected override void OnUpdate()
    {
        if (nextSpriteEx != null && nextSpriteEx.sprite != null)
        {
            if (!ReferenceEquals(nextSpriteEx, spriteEx)) SetSprite(nextSpriteEx);
            nextSpriteEx = null;
        }
        // the base widget's own aspect step ignores the padding; it is left out so the region is set once a frame
        var fixedAspectOn = mFixedAspect;
        mFixedAspect = false;
        base.OnUpdate();
        mFixedAspect = fixedAspectOn;
        if (mFixedAspect && mainTexture is { } tex)
        {
            var r = mSprite != null ? mSprite.textureRect : new Rect(0, 0, tex.width, tex.height);
            var pad = padding;
            float w = Mathf.RoundToInt(r.width) + pad.x + pad.z;
            float h = Mathf.RoundToInt(r.height) + pad.y + pad.w;
            if (w <= 0 || h <= 0) return;
            drawRegion = AspectRegion(w / h, mWidth, mHeight);
        }
    }

    public override Vector4 drawingDimensions
    {
        get
        {
            var d = base.drawingDimensions;
            if (mFixedAspectMode == UIFixedAspectMode.none || mainTexture is not { } tex) return d;
            var r = mSprite != null ? mSprite.textureRect : new Rect(0, 0, tex.width, tex.height);
            return FixedAspectRect.Apply(d, mFixedAspectMode, r.width / r.height);
        }
    }

    protected override void OnDestroy()
    {
        CancelPath();
        base.OnDestroy();
    }

    public override void OnFill(List<Vector3> verts, List<Vector2> uvs, List<Color> cols)
    {
        var tex = mainTexture;
        if (tex == null) return;
        var outer = mSprite != null ? mSprite.textureRect : new Rect(0, 0, tex.width, tex.height);
        var pad = padding;
        float paddedW = outer.width + pad.x + pad.z, paddedH = outer.height + pad.y + pad.w;
        var ratios = new Vector4(pad.x / paddedW, pad.y / paddedH, pad.z / paddedW, pad.w / paddedH);
        var inner = new Rect(outer.x + mBorder.x, outer.y + mBorder.y,
            outer.width - mBorder.x - mBorder.z, outer.height - mBorder.y - mBorder.w);
        float tw = 1f / tex.width, th = 1f / tex.height;
        outer = new Rect(outer.x * tw, outer.y * th, outer.width * tw, outer.height * th);
        inner = new Rect(inner.x * tw, inner.y * th, inner.width * tw, inner.height * th);

        int offset = verts.Count;
        mOuterUV = outer;
        mInnerUV = inner;
        switch (type)
        {
            case Type.Simple:
                SimpleFill(verts, uvs, cols, ratios);
                break;
            case Type.Sliced:
                SlicedFill(verts, uvs, cols, ratios, pad);
                break;
            default:
                Fill(verts, uvs, cols, outer, inner);
                break;
        }
        onPostFill?.Invoke(this, offset, verts, uvs, cols);
    }

    // the insets follow the widget's size and stay on their sides when flipped; only the texture mirrors
    void SimpleFill(List<Vector3> verts, List<Vector2> uvs, List<Color> cols, Vector4 ratios)
    {
        var v = drawingDimensions;
        float w = v.z - v.x, h = v.w - v.y;
        float left = v.x + ratios.x * w, bottom = v.y + ratios.y * h;
        float right = v.z - ratios.z * w, top = v.w - ratios.w * h;
        var u = drawingUVs;
        verts.Add(new Vector3(left, bottom));
        verts.Add(new Vector3(left, top));
        verts.Add(new Vector3(right, top));
        verts.Add(new Vector3(right, bottom));
        uvs.Add(new Vector2(u.x, u.y));
        uvs.Add(new Vector2(u.x, u.w));
        uvs.Add(new Vector2(u.z, u.w));
        uvs.Add(new Vector2(u.z, u.y));
        AddColours(cols, 1, 2);
    }

    // the padding is a fixed inset in sheet pixels, whatever the widget's size
    void SlicedFill(List<Vector3> verts, List<Vector2> uvs, List<Color> cols, Vector4 ratios, Vector4 pad)
    {
        var b = border * pixelSize;
        if (b.x == 0f && b.y == 0f && b.z == 0f && b.w == 0f)
        {
            SimpleFill(verts, uvs, cols, ratios);
            return;
        }
        var v = drawingDimensions;
        Span<float> xs = stackalloc float[4];
        Span<float> ys = stackalloc float[4];
        Span<float> us = stackalloc float[4];
        Span<float> vs = stackalloc float[4];
        if (flip is Flip.Horizontally or Flip.Both)
        {
            xs[0] = v.x + pad.z; xs[3] = v.z - pad.x; xs[1] = xs[0] + b.z; xs[2] = xs[3] - b.x;
            us[0] = mOuterUV.xMax; us[1] = mInnerUV.xMax; us[2] = mInnerUV.xMin; us[3] = mOuterUV.xMin;
        }
        else
        {
            xs[0] = v.x + pad.x; xs[3] = v.z - pad.z; xs[1] = xs[0] + b.x; xs[2] = xs[3] - b.z;
            us[0] = mOuterUV.xMin; us[1] = mInnerUV.xMin; us[2] = mInnerUV.xMax; us[3] = mOuterUV.xMax;
        }
        if (flip is Flip.Vertically or Flip.Both)
        {
            ys[0] = v.y + pad.w; ys[3] = v.w - pad.y; ys[1] = ys[0] + b.w; ys[2] = ys[3] - b.y;
            vs[0] = mOuterUV.yMax; vs[1] = mInnerUV.yMax; vs[2] = mInnerUV.yMin; vs[3] = mOuterUV.yMin;
        }
        else
        {
            ys[0] = v.y + pad.y; ys[3] = v.w - pad.w; ys[1] = ys[0] + b.y; ys[2] = ys[3] - b.w;
            vs[0] = mOuterUV.yMin; vs[1] = mInnerUV.yMin; vs[2] = mInnerUV.yMax; vs[3] = mOuterUV.yMax;
        }
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                if (i == 1 && j == 1 && centerType == AdvancedType.Invisible) continue;
                verts.Add(new Vector3(xs[i], ys[j]));
                verts.Add(new Vector3(xs[i], ys[j + 1]));
                verts.Add(new Vector3(xs[i + 1], ys[j + 1]));
                verts.Add(new Vector3(xs[i + 1], ys[j]));
                uvs.Add(new Vector2(us[i], vs[j]));
                uvs.Add(new Vector2(us[i], vs[j + 1]));
                uvs.Add(new Vector2(us[i + 1], vs[j + 1]));
                uvs.Add(new Vector2(us[i + 1], vs[j]));
                AddColours(cols, j, j + 1);
            }
    }

    void AddColours(List<Color> cols, int bottomRow, int topRow)
    {
        if (applyGradient)
        {
            var bottom = GradientColor(bottomRow);
            var top = GradientColor(topRow);
            cols.Add(bottom);
            cols.Add(top);
            cols.Add(top);
            cols.Add(bottom);
            return;
        }
        var c = drawingColor;
        cols.Add(c);
        cols.Add(c);
        cols.Add(c);
        cols.Add(c);
    }
}
