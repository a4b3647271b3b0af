/*
 * Draws one sprite of an atlas, looked up by name. Texture, material, shader and border are read
 * through from the atlas or its sprite table, so their setters throw. Setting the atlas or the
 * name drops the cached sprite, and the next GetAtlasSprite call looks it up again; border,
 * MakePixelPerfect and OnFill all go through that call.
 */
using Engine;

namespace Widgets;

/// <summary>A sprite of an atlas, found by name; its border comes from the atlas's sprite table.</summary>
public class UISprite : UIBasicSprite
{
    [SerializeField] UIAtlas? mAtlas;
    [SerializeField] string? mSpriteName;

    UISpriteData? mSprite;
    /// <summary>
    /// True only after a successful lookup. While it is false, GetAtlasSprite searches again, so a
    /// name the atlas lacks is retried on each call.
    /// </summary>
    bool mSpriteSet;

    public UIAtlas? atlas
    {
        get => mAtlas;
        set
        {
            if (ReferenceEquals(mAtlas, value)) return;
            mAtlas = value;
            mSpriteSet = false;
            mSprite = null;
            // Texture and material come from the atlas, so the panel's draw calls are rebuilt
            // here; a new name keeps the same atlas and only marks the widget changed.
            panel?.RebuildAllDrawCalls();
            MarkAsChanged();
        }
    }

    public string? spriteName
    {
        get => mSpriteName;
        set
        {
            if (string.Equals(mSpriteName, value, StringComparison.Ordinal)) return;
            mSpriteName = value;
            mSprite = null;
            mSpriteSet = false;
            MarkAsChanged();
        }
    }

    public bool isValid => GetAtlasSprite() != null;

    public override Material? material
    {
        get => mAtlas != null ? mAtlas.spriteMaterial : null;
        set => throw new NotSupportedException("a sprite draws with its atlas's material; set the atlas");
    }

    public override Texture? mainTexture
    {
        get => mAtlas?.mainTexture;
        set => throw new NotSupportedException("a sprite draws with its atlas's texture; set the atlas");
    }

    public override Shader? shader
    {
        get => material?.shader;
        set => throw new NotSupportedException("a sprite draws with its atlas's shader; set the atlas");
    }

    public override float pixelSize => mAtlas != null ? mAtlas.pixelSize : 1f;

    public override Vector4 border
    {
        get
        {
            var sp = GetAtlasSprite();
            // Component order is left, bottom, right, top.
            return sp == null ? base.border : new Vector4(sp.borderLeft, sp.borderBottom, sp.borderRight, sp.borderTop);
        }
        set => throw new NotSupportedException("a sprite's border is its atlas's; change the sprite table");
    }

    public UISpriteData? GetAtlasSprite()
    {
        if (!mSpriteSet) mSprite = null;
        if (mSprite == null && mAtlas != null && !string.IsNullOrEmpty(mSpriteName))
        {
            mSprite = mAtlas.GetSprite(mSpriteName);
            mSpriteSet = mSprite != null;
        }
        return mSprite;
    }

    /// <summary>Sizes the widget to the sprite's pixels (for simple and filled sprites), then rounds its position.</summary>
    public override void MakePixelPerfect()
    {
        var sp = GetAtlasSprite();
        // Borderless sprites of other types are sized too; a bordered one must be simple or
        // filled. At pixelSize 2, a sprite 30 wide with side paddings of 1 and 1 asks for 64.
        if (sp != null && (type is Type.Simple or Type.Filled || !sp.hasBorder))
        {
            SetEvenDimensions(pixelSize * (sp.width + sp.paddingLeft + sp.paddingRight), pixelSize * (sp.height + sp.paddingTop + sp.paddingBottom));
        }
        base.MakePixelPerfect();
    }

    public override void OnFill(List<Vector3> verts, List<Vector2> uvs, List<Color> cols)
    {
        var tex = mainTexture;
        var sp = GetAtlasSprite();
        if (tex == null || sp == null) return;
        // Taken before Fill appends, so onPostFill learns where this sprite's vertices begin.
        int offset = verts.Count;
        Fill(verts, uvs, cols, sp.ToUV(tex.width, tex.height), sp.InnerUV(tex.width, tex.height));
        onPostFill?.Invoke(this, offset, verts, uvs, cols);
    }
}
