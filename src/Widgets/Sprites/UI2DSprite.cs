using Engine;

namespace Widgets;

/// <summary>
/// Draws an engine sprite (a rectangle of a texture). With the fixed aspect on, the picture keeps its proportions
/// inside the widget's rectangle through the draw region.
/// </summary>
public class UI2DSprite : UIBasicSprite
{
    [SerializeField] protected Sprite? mSprite;
    [SerializeField] protected Material? mMat;
    [SerializeField] protected Shader? mShader;
    [SerializeField] protected Vector4 mBorder = Vector4.zero;
    [SerializeField] protected bool mFixedAspect;
    [SerializeField] protected float mPixelSize = 1f;

    /// <summary>A sprite to show from the next frame update on (animations set it).</summary>
    [NonSerialized] public Sprite? nextSprite;

    public Sprite? sprite2D
    {
        get => mSprite;
        set
        {
            if (ReferenceEquals(mSprite, value)) return;
            var oldTexture = mainTexture;
            mSprite = value;
            nextSprite = null;
            if (!ReferenceEquals(oldTexture, mainTexture)) panel?.RebuildAllDrawCalls();
            MarkAsChanged();
        }
    }

    public override Material? material
    {
        get => mMat;
        set
        {
            if (ReferenceEquals(mMat, value)) return;
            mMat = value;
            panel?.RebuildAllDrawCalls();
            MarkAsChanged();
        }
    }

    public override Shader? shader
    {
        get => mMat != null ? mMat.shader : mShader ??= UIDrawCall.LoadShader(UIDrawCall.DefaultShaderName);
        set
        {
            if (ReferenceEquals(mShader, value)) return;
            mShader = value;
            if (mMat == null)
            {
                panel?.RebuildAllDrawCalls();
                MarkAsChanged();
            }
        }
    }

    public override Texture? mainTexture => mSprite != null ? mSprite.texture : mMat?.mainTexture;

    public bool fixedAspect
    {
        get => mFixedAspect;
        set
        {
            if (mFixedAspect == value) return;
            mFixedAspect = value;
            mDrawRegion = new Vector4(0f, 0f, 1f, 1f);
            MarkAsChanged();
        }
    }

    public override Vector4 border
    {
        get => mBorder;
        set
        {
            if (mBorder == value) return;
            mBorder = value;
            MarkAsChanged();
        }
    }

    public override float pixelSize => mPixelSize;

    /// <summary>The per-frame update: a queued sprite is shown, and the fixed aspect keeps the draw region.</summary>
    protected override void OnUpdate()
    {
        if (nextSprite != null)
        {
            if (!ReferenceEquals(nextSprite, mSprite)) sprite2D = nextSprite;
            nextSprite = null;
        }
        base.OnUpdate();
        if (mFixedAspect && mainTexture != null)
        {
            var r = mSprite != null ? mSprite.textureRect : new Rect(0, 0, mainTexture.width, mainTexture.height);
            int w = Mathf.RoundToInt(r.width);
            int h = Mathf.RoundToInt(r.height);
            if (w <= 0 || h <= 0) return;
            drawRegion = AspectRegion(w / (float)h, mWidth, mHeight);
        }
    }

    /// <summary>Sizes the widget to the sprite's pixels, then rounds its position.</summary>
    public override void MakePixelPerfect()
    {
        if (mSprite != null)
        {
            var r = mSprite.textureRect;
            SetEvenDimensions(pixelSize * r.width, pixelSize * r.height);
        }
        base.MakePixelPerfect();
    }

    public override void OnFill(List<Vector3> verts, List<Vector2> uvs, List<Color> cols)
    {
        var tex = mainTexture;
        if (tex == null) return;
        FillPixelRect(verts, uvs, cols, tex, mSprite != null ? mSprite.textureRect : new Rect(0, 0, tex.width, tex.height), mBorder);
    }
}
