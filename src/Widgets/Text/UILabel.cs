using Engine;
using Widgets.Text;

namespace Widgets;

/// <summary>
/// A widget that prints text from a dynamic (TrueType) or bitmap font: four vertices per character that is not a
/// space, tab or line feed, per pass, with the effect passes (shadow, outline) before the text. Markup is parsed
/// while laying out when <see cref="supportEncoding"/> is on. Subclasses may take over <see cref="text"/>.
/// </summary>
public partial class UILabel : UIWidget
{
    public enum Effect
    {
        None,
        Shadow,
        Outline,
        Outline8,
    }

    public enum Overflow
    {
        /// <summary>Smaller until it fits the widget.</summary>
        ShrinkContent,
        /// <summary>What does not fit the widget is left out.</summary>
        ClampContent,
        /// <summary>The widget takes the text's size; no wrapping.</summary>
        ResizeFreely,
        /// <summary>Wraps at the widget's width; the widget takes the text's height.</summary>
        ResizeHeight,
    }

    public enum Alignment
    {
        /// <summary>From the pivot: left pivots align left, centred ones centre, right ones right.</summary>
        Automatic,
        Left,
        Center,
        Right,
        /// <summary>Wrapped lines spread to the full width; a paragraph's last line aligns left.</summary>
        Justified,
    }

    static readonly Vector2[] OutlineDirections = [new(1, -1), new(-1, 1), new(1, 1), new(-1, -1)];
    static readonly Vector2[] Outline8Directions = [new(1, -1), new(-1, 1), new(1, 1), new(-1, -1), new(-1, 0), new(1, 0), new(0, 1), new(0, -1)];

    [SerializeField] DynamicFont? mTrueTypeFont;
    [SerializeField] UIFont? mFont;
    [SerializeField] string mText = "";
    [SerializeField] int mFontSize = 16;
    [SerializeField] FontStyle mFontStyle = FontStyle.Normal;
    [SerializeField] Alignment mAlignment = Alignment.Automatic;
    [SerializeField] bool mEncoding = true;
    [SerializeField] int mMaxLineCount;
    [SerializeField] Effect mEffectStyle = Effect.None;
    [SerializeField] Color mEffectColor = Color.black;
    [SerializeField] Vector2 mEffectDistance = Vector2.one;
    [SerializeField] Overflow mOverflow = Overflow.ShrinkContent;
    [SerializeField] int mSpacingX;
    [SerializeField] int mSpacingY;
    [SerializeField] bool mApplyGradient;
    [SerializeField] Color mGradientTop = Color.white;
    [SerializeField] Color mGradientBottom = new(0.7f, 0.7f, 0.7f, 1f);

    readonly TextLayout layout = new();
    readonly List<Vector2> shifts = [];
    float[] lineOffsets = [];
    float[]? justifyGaps;
    bool processed;
    bool prepared;
    bool resizing;
    float printScale = 1f;
    Vector2 printOrigin;
    DynamicFont? listenedFont;
    FontFace? face;
    (object? Font, int Size, FontStyle Style) faceKey;
    (int Width, int Height, Pivot Pivot) processedFor;

    /// <summary>The TrueType font; when neither font is set the default (Chinese-capable) font is used.</summary>
    public DynamicFont? trueTypeFont
    {
        get => mTrueTypeFont;
        set
        {
            if (ReferenceEquals(mTrueTypeFont, value)) return;
            mTrueTypeFont = value;
            if (value != null) mFont = null;
            FontChanged();
        }
    }

    /// <summary>The bitmap font; setting one clears the TrueType font.</summary>
    public UIFont? bitmapFont
    {
        get => mFont;
        set
        {
            if (ReferenceEquals(mFont, value)) return;
            mFont = value;
            if (value != null) mTrueTypeFont = null;
            FontChanged();
        }
    }

    /// <summary>The text as set, markup included. Subclasses may change what is stored and shown.</summary>
    public virtual string text
    {
        get => mText;
        set
        {
            value ??= "";
            if (mText == value) return;
            mText = value;
            Changed();
        }
    }

    /// <summary>The em in pixels (for a bitmap font, the size its glyphs are scaled to).</summary>
    public int fontSize
    {
        get => mFontSize;
        set => Set(ref mFontSize, System.Math.Clamp(value, 1, 256));
    }

    public FontStyle fontStyle
    {
        get => mFontStyle;
        set => Set(ref mFontStyle, value);
    }

    public Alignment alignment
    {
        get => mAlignment;
        set => Set(ref mAlignment, value);
    }

    /// <summary>Whether markup is parsed; off, brackets are printed as they are.</summary>
    public bool supportEncoding
    {
        get => mEncoding;
        set => Set(ref mEncoding, value);
    }

    /// <summary>At most this many lines are shown; 0: no limit.</summary>
    public int maxLineCount
    {
        get => mMaxLineCount;
        set => Set(ref mMaxLineCount, System.Math.Max(0, value));
    }

    public Effect effectStyle
    {
        get => mEffectStyle;
        set => Set(ref mEffectStyle, value);
    }

    public Color effectColor
    {
        get => mEffectColor;
        set => Set(ref mEffectColor, value);
    }

    /// <summary>How far the shadow or outline lies from the text, right and down positive.</summary>
    public Vector2 effectDistance
    {
        get => mEffectDistance;
        set => Set(ref mEffectDistance, value);
    }

    public Overflow overflowMethod
    {
        get => mOverflow;
        set => Set(ref mOverflow, value);
    }

    public int spacingX
    {
        get => mSpacingX;
        set => Set(ref mSpacingX, value);
    }

    public int spacingY
    {
        get => mSpacingY;
        set => Set(ref mSpacingY, value);
    }

    public bool applyGradient
    {
        get => mApplyGradient;
        set => Set(ref mApplyGradient, value);
    }

    public Color gradientTop
    {
        get => mGradientTop;
        set => Set(ref mGradientTop, value);
    }

    public Color gradientBottom
    {
        get => mGradientBottom;
        set => Set(ref mGradientBottom, value);
    }

    /// <summary>The size the text takes when printed, in the label's units.</summary>
    public Vector2 printedSize
    {
        get
        {
            ProcessText();
            return new Vector2(layout.Width * printScale, layout.Height * printScale);
        }
    }

    /// <summary>The text as printed: with the line breaks wrapping made, without what the widget had no room for.</summary>
    public string processedText
    {
        get
        {
            ProcessText();
            return layout.ProcessedText;
        }
    }

    /// <summary>The size the text is printed at after shrinking to fit.</summary>
    public int finalFontSize
    {
        get
        {
            ProcessText();
            return System.Math.Max(1, (int)MathF.Round(mFontSize * printScale));
        }
    }

    /// <summary>How many vertices each pass takes: effect passes come first, then the text.</summary>
    public int passCount => 1 + EffectShifts().Count;

    /// <summary>A bitmap font's own material, when it has one; the panel batches by it.</summary>
    public override Vector3[] localCorners
    {
        get
        {
            ProcessText();
            return base.localCorners;
        }
    }

    public override Vector3[] worldCorners
    {
        get
        {
            ProcessText();
            return base.worldCorners;
        }
    }

    public override Vector4 drawingDimensions
    {
        get
        {
            ProcessText();
            return base.drawingDimensions;
        }
    }

    public override Material? material
    {
        get => mFont?.material;
        set => throw new NotSupportedException("A label draws with its font's material.");
    }

    /// <summary>The font's texture, which the panel batches by.</summary>
    public override Texture? mainTexture
    {
        get => mFont != null ? mFont.mainTexture : (mTrueTypeFont ?? DynamicFont.defaultFont)?.texture;
        set => throw new NotSupportedException("A label draws from its font's texture.");
    }

    /// <summary>Whether the font draws the character (used by input fields to pick a password symbol).</summary>
    public bool HasGlyph(int code) => Face()?.HasGlyph(code) ?? false;

    /// <summary>A texture coordinate of solid coverage in the font's texture, for carets and selections.</summary>
    public Vector2? solidUV => Face()?.SolidUV;

    public override void OnFill(List<Vector3> verts, List<Vector2> uvs, List<Color> cols)
    {
        ProcessText();
        var face = layout.Face;
        if (face == null || mText.Length == 0) return;
        var tint = drawingColor;
        layout.Emit(verts, uvs, cols, new EmitSettings
        {
            Origin = printOrigin,
            Scale = printScale,
            LineOffsets = lineOffsets,
            JustifyGaps = justifyGaps,
            Shifts = EffectShifts(),
            Tint = tint,
            EffectColor = mEffectColor,
            Gradient = mApplyGradient,
            GradientTop = mGradientTop,
            GradientBottom = mGradientBottom,
            Italic = mFontStyle is FontStyle.Italic or FontStyle.BoldAndItalic,
            SolidUV = face.SolidUV,
        });
    }

    /// <summary>
    /// New characters go into the atlas before any panel fills this frame: the atlas may grow, and a label filled
    /// before it grew would point into the old texture for a frame.
    /// </summary>
    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (prepared) return;
        prepared = true;
        Face()?.Prepare(mText);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Listen(mTrueTypeFont ?? (mFont == null ? DynamicFont.defaultFont : null));
        processed = false;
    }

    protected override void OnDisable()
    {
        Listen(null);
        base.OnDisable();
    }

    void Listen(DynamicFont? font)
    {
        if (ReferenceEquals(font, listenedFont)) return;
        if (listenedFont != null) listenedFont.textureRebuilt -= OnFontRebuilt;
        listenedFont = font;
        if (font != null) font.textureRebuilt += OnFontRebuilt;
    }

    // the atlas grew: a new texture, and every texture coordinate this label filled points into the old one
    void OnFontRebuilt(DynamicFont font)
    {
        // the laid-out characters hold texture coordinates of the old size
        processed = false;
        panel?.RebuildAllDrawCalls();
        MarkAsChanged();
    }

    void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Changed();
    }

    void Changed()
    {
        processed = false;
        prepared = false;
        if (isActiveAndEnabled) Listen(mTrueTypeFont ?? (mFont == null ? DynamicFont.defaultFont : null));
        MarkAsChanged();
        // a label that sizes itself has its new size at once, so layouts run right after a change see it
        if (mOverflow is Overflow.ResizeFreely or Overflow.ResizeHeight) ProcessText();
    }

    // a different font is a different texture: the panel batches it anew
    void FontChanged()
    {
        panel?.RebuildAllDrawCalls();
        Changed();
    }

    List<Vector2> EffectShifts()
    {
        shifts.Clear();
        var d = mEffectDistance;
        switch (mEffectStyle)
        {
            case Effect.Shadow:
                shifts.Add(new Vector2(d.x, -d.y));
                break;
            case Effect.Outline:
                foreach (var dir in OutlineDirections) shifts.Add(new Vector2(d.x * dir.x, d.y * dir.y));
                break;
            case Effect.Outline8:
                foreach (var dir in Outline8Directions) shifts.Add(new Vector2(d.x * dir.x, d.y * dir.y));
                break;
        }
        return shifts;
    }

    /// <summary>The font at the label's size and style, made again only when one of them changed.</summary>
    FontFace? Face()
    {
        var key = (mFont as object ?? mTrueTypeFont ?? DynamicFont.defaultFont, mFontSize, mFontStyle);
        if (face != null && faceKey.Equals(key)) return face;
        faceKey = key;
        face = key.Item1 switch
        {
            UIFont bitmap => new BitmapFace(bitmap, mFontSize),
            DynamicFont dynamic => new DynamicFace(dynamic, mFontSize, mFontStyle),
            _ => null,
        };
        return face;
    }
}
