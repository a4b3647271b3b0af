/*
 * Draws a texture set directly or, failing that, the one its material carries. Setters return
 * early on an equal value; otherwise they mark the widget changed, and those for texture, material
 * and shader also rebuild the panel's draw calls. OnFill turns the UV rectangle into pixels for
 * the base class to fill, while drawingDimensions narrows the area when the aspect is fixed.
 */
using Engine;

namespace Widgets;

/// <summary>Draws a whole texture, or the part of it its UV rectangle names; with the fixed aspect, kept in proportion.</summary>
public class UITexture : UIBasicSprite
{
    [SerializeField] protected Rect mRect = new(0f, 0f, 1f, 1f);
    [SerializeField] protected Texture? mTexture;
    [SerializeField] protected Material? mMat;
    [SerializeField] protected Shader? mShader;
    [SerializeField] protected Vector4 mBorder = Vector4.zero;
    [SerializeField] protected bool mFixedAspect;

    public override Texture? mainTexture
    {
        get => mTexture ?? mMat?.mainTexture;
        set
        {
            if (ReferenceEquals(mTexture, value)) return;
            mTexture = value;
            panel?.RebuildAllDrawCalls();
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
        // A material's shader wins over mShader. Without a material, the default shader is loaded
        // on the first read and kept in mShader.
        get => mMat != null ? mMat.shader : mShader ??= UIDrawCall.LoadShader(UIDrawCall.DefaultShaderName);
        set
        {
            if (ReferenceEquals(mShader, value)) return;
            mShader = value;
            // With a material set, the new shader is only stored, since the getter ignores it
            // until the material is removed.
            if (mMat == null)
            {
                panel?.RebuildAllDrawCalls();
                MarkAsChanged();
            }
        }
    }

    /// <summary>The part of the texture drawn, in texture coordinates.</summary>
    public Rect uvRect
    {
        get => mRect;
        set
        {
            if (mRect == value) return;
            mRect = value;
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

    public bool fixedAspect
    {
        get => mFixedAspect;
        set
        {
            if (mFixedAspect == value) return;
            mFixedAspect = value;
            // Back to the whole widget, so a region set earlier does not carry over into the new
            // mode.
            mDrawRegion = new Vector4(0f, 0f, 1f, 1f);
            MarkAsChanged();
        }
    }

    /// <summary>The drawing rectangle; with the fixed aspect, the largest part of it in the picture's proportions, centred.</summary>
    public override Vector4 drawingDimensions
    {
        get
        {
            var d = base.drawingDimensions;
            var tex = mainTexture;
            // A zero UV height would make the division below meaningless.
            if (!mFixedAspect || tex == null || mRect.height == 0f) return d;
            // Width over height of the part shown: a 200 by 100 texture gives 2 under the full
            // rectangle and 1 when mRect.width is 0.5. Abs keeps the ratio positive for a mirrored
            // rectangle with a negative side.
            float a = Mathf.Abs(mRect.width * tex.width / (mRect.height * tex.height));
            float w = d.z - d.x, h = d.w - d.y;
            if (h == 0f || a == 0f) return d;
            return Narrow(d, AspectRegion(a, w, h));
        }
    }

    /// <summary>Sizes the widget to the texture's pixels under its UV rectangle, then rounds its position.</summary>
    public override void MakePixelPerfect()
    {
        var tex = mainTexture;
        if (tex != null && type is Type.Simple or Type.Filled)
        {
            SetEvenDimensions(tex.width * mRect.width, tex.height * mRect.height);
        }
        base.MakePixelPerfect();
    }

    public override void OnFill(List<Vector3> verts, List<Vector2> uvs, List<Color> cols)
    {
        var tex = mainTexture;
        if (tex == null) return;
        // mRect holds fractions of the texture, so a width of 0.5 on 200 pixels becomes 100;
        // mBorder is passed as it is.
        FillPixelRect(verts, uvs, cols, tex,
            new Rect(mRect.x * tex.width, mRect.y * tex.height, tex.width * mRect.width, tex.height * mRect.height), mBorder);
    }
}
