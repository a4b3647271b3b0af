using Engine;
using Engine.Testing;
using Xunit;

namespace Widgets.Tests.Text;

/// <summary>
/// A headless engine with one panel to put labels in, and a bitmap font whose glyphs are easy to reason about:
/// every character is 10 pixels wide and advances 10, lines are 10 high, at a default size of 10.
/// </summary>
public sealed class TextScene : IDisposable
{
    public const int GlyphSize = 10;

    public readonly HeadlessRun Run = new();
    public readonly UIPanel Panel;

    public TextScene()
    {
        Panel = new GameObject("panel").AddComponent<UIPanel>();
    }

    public void Dispose() => Run.Dispose();

    /// <summary>The grid font: ASCII from space to '~', two Chinese characters and one emoji above 0xFFFF, each in its own 10 x 10 cell of a 160 x 160 texture.</summary>
    public UIFont GridFont(params int[] extra)
    {
        var font = new GameObject("grid font").AddComponent<UIFont>();
        font.texture = new Texture2D(160, 160);
        font.defaultSize = GlyphSize;
        font.lineHeight = GlyphSize;
        font.baseOffset = 8;
        var codes = Enumerable.Range(' ', '~' - ' ' + 1).Concat([0x4F60, 0x597D, 0x1F600]).Concat(extra).ToList();
        for (var i = 0; i < codes.Count; i++)
        {
            font.AddGlyph(new UIGlyph
            {
                index = codes[i], x = i % 16 * GlyphSize, y = i / 16 * GlyphSize, width = GlyphSize, height = GlyphSize,
                advance = GlyphSize,
            });
        }
        return font;
    }

    public UILabel Label(string text, UIFont? font = null, int width = 200, int height = 100, UILabel.Overflow overflow = UILabel.Overflow.ClampContent,
        UIWidget.Pivot pivot = UIWidget.Pivot.TopLeft)
    {
        var go = new GameObject("label");
        go.transform.SetParent(Panel.transform, false);
        var label = go.AddComponent<UILabel>();
        label.pivot = pivot;
        label.overflowMethod = overflow;
        label.width = width;
        label.height = height;
        if (font != null)
        {
            label.bitmapFont = font;
            label.fontSize = GlyphSize;
        }
        label.text = text;
        return label;
    }

    /// <summary>What the label fills, as the panel would ask for it.</summary>
    public static (List<Vector3> Verts, List<Vector2> Uvs, List<Color> Cols) Fill(UILabel label)
    {
        var verts = new List<Vector3>();
        var uvs = new List<Vector2>();
        var cols = new List<Color>();
        label.OnFill(verts, uvs, cols);
        Assert.Equal(verts.Count, uvs.Count);
        Assert.Equal(verts.Count, cols.Count);
        return (verts, uvs, cols);
    }
}
