using Engine;
using Widgets.Text;

namespace Widgets;

public partial class UILabel
{
    /// <summary>
    /// Lays the text out for the widget's current size when anything changed: wraps, shrinks or clamps it by the
    /// overflow method, resizes the widget for the resizing ones, and works out alignment and where the text starts.
    /// </summary>
    public void ProcessText()
    {
        if (processed && processedFor == (width, height, pivot)) return;
        processed = true;
        var f = Face();
        if (f == null)
        {
            layout.Run("", new EmptyFace(), 0, 0, 0, 0, false);
            processedFor = (width, height, pivot);
            return;
        }

        var w = (float)width;
        var h = (float)height;
        printScale = 1f;
        switch (mOverflow)
        {
            case Overflow.ShrinkContent:
                Shrink(f, w, h);
                break;
            case Overflow.ClampContent:
                layout.Run(mText, f, mSpacingX, mSpacingY, w, ClampedLines(f, h, 1f), mEncoding);
                break;
            case Overflow.ResizeFreely:
                layout.Run(mText, f, mSpacingX, mSpacingY, 0, mMaxLineCount, mEncoding);
                Resize(Ceil(layout.Width), Ceil(layout.Height));
                break;
            case Overflow.ResizeHeight:
                layout.Run(mText, f, mSpacingX, mSpacingY, w, mMaxLineCount, mEncoding);
                Resize(width, Ceil(layout.Height));
                break;
        }
        processedFor = (width, height, pivot);
        Align();
    }

    void Shrink(FontFace f, float w, float h)
    {
        for (var size = mFontSize; size >= 1; size--)
        {
            var s = size / (float)mFontSize;
            layout.Run(mText, f, mSpacingX, mSpacingY, w / s, mMaxLineCount, mEncoding);
            if (layout.Fits && layout.Height * s <= h + 0.01f)
            {
                printScale = s;
                return;
            }
        }
        // even the smallest size is too big: show what fits at it
        printScale = 1f / mFontSize;
        layout.Run(mText, f, mSpacingX, mSpacingY, w / printScale, ClampedLines(f, h, printScale), mEncoding);
    }

    /// <summary>The line limit for a widget of height <paramref name="h"/>, at least one line.</summary>
    int ClampedLines(FontFace f, float h, float scale)
    {
        var step = (f.LineHeight + mSpacingY) * scale;
        var fitting = System.Math.Max(1, (int)MathF.Floor((h + mSpacingY * scale + 0.01f) / step));
        return mMaxLineCount > 0 ? System.Math.Min(mMaxLineCount, fitting) : fitting;
    }

    void Resize(int w, int h)
    {
        if (resizing) return;
        resizing = true;
        try
        {
            // a widget is never smaller than two pixels a side
            if (width != System.Math.Max(2, w)) width = System.Math.Max(2, w);
            if (height != System.Math.Max(2, h)) height = System.Math.Max(2, h);
        }
        finally
        {
            resizing = false;
        }
    }

    static int Ceil(float v) => (int)MathF.Ceiling(v - 0.01f);

    /// <summary>Per line, the alignment offset (and justification gaps); and the text's top left in local space.</summary>
    void Align()
    {
        var lines = layout.Lines;
        if (lineOffsets.Length < lines.Count) lineOffsets = new float[lines.Count];
        justifyGaps = null;
        var region = mOverflow == Overflow.ResizeFreely ? layout.Width : width / printScale;
        var po = pivotOffset;
        var how = mAlignment;
        if (how == Alignment.Automatic) how = po.x < 0.25f ? Alignment.Left : po.x > 0.75f ? Alignment.Right : Alignment.Center;
        for (var l = 0; l < lines.Count; l++)
        {
            var room = region - lines[l].Width;
            lineOffsets[l] = how switch
            {
                Alignment.Right => room,
                Alignment.Center => MathF.Round(room / 2),
                _ => 0,
            };
            if (how == Alignment.Justified && lines[l].Wrapped && room > 0)
            {
                var n = JustifiedCount(lines[l]);
                if (n > 1)
                {
                    justifyGaps ??= new float[lines.Count];
                    justifyGaps[l] = room / (n - 1);
                }
            }
        }

        var left = -po.x * width;
        var bottom = -po.y * height;
        var top = bottom + height;
        var printedHeight = layout.Height * printScale;
        var y = po.y > 0.75f ? top : po.y < 0.25f ? bottom + printedHeight : top - (height - printedHeight) / 2;
        printOrigin = new Vector2(MathF.Round(left), MathF.Round(y));
    }

    /// <summary>Characters of a line up to its last one that is not blank.</summary>
    int JustifiedCount(TextLine line)
    {
        for (var k = line.First + line.Count - 1; k >= line.First; k--)
            if (!PlacedChar.IsBlank(layout.Chars[k].Code)) return k - line.First + 1;
        return 0;
    }

    /// <summary>What a label without a usable font lays out with: nothing.</summary>
    sealed class EmptyFace : FontFace
    {
        public override Texture2D? Texture => null;
        public override float LineHeight => 1;
        public override float Baseline => 1;
        public override Vector2? SolidUV => null;
        public override void Prepare(string text) { }
        public override bool TryGet(int code, out GlyphQuad quad)
        {
            quad = default;
            return false;
        }
        public override bool HasGlyph(int code) => false;
    }
}
