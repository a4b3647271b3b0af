using Engine;

namespace Widgets;

/// <summary>
/// A bitmap font: a texture and a table of its characters by code point (emoji and other codes above 0xFFFF
/// included), made at <see cref="defaultSize"/> pixels and scaled for other sizes. Templates fill the fields.
/// </summary>
public class UIFont : MonoBehaviour
{
    public Texture2D? texture;
    public Material? material;
    /// <summary>The size the glyphs were drawn at; a label of another size scales them.</summary>
    public int defaultSize = 16;
    /// <summary>Pixels from one line's top to the next line's top at <see cref="defaultSize"/>; 0 means the default size.</summary>
    public int lineHeight;
    /// <summary>Pixels from a line's top down to its baseline at <see cref="defaultSize"/>; 0 means the whole line.</summary>
    public int baseOffset;
    public List<UIGlyph> glyphs = [];

    Dictionary<int, UIGlyph>? byCode;
    int indexedCount = -1;

    /// <summary>The texture drawn from: <see cref="texture"/>, else the material's.</summary>
    public Texture2D? mainTexture => texture ?? material?.mainTexture as Texture2D;

    public int finalLineHeight => lineHeight > 0 ? lineHeight : defaultSize;
    public int finalBaseOffset => baseOffset > 0 ? baseOffset : finalLineHeight;

    /// <summary>The character's record, or null when the font has none for that code.</summary>
    public UIGlyph? GetGlyph(int code)
    {
        var table = Table();
        return table.TryGetValue(code, out var g) ? g : null;
    }

    public bool HasGlyph(int code) => Table().ContainsKey(code);

    /// <summary>Adds or replaces a character.</summary>
    public void AddGlyph(UIGlyph glyph)
    {
        ArgumentNullException.ThrowIfNull(glyph);
        var at = glyphs.FindIndex(g => g.index == glyph.index);
        if (at >= 0) glyphs[at] = glyph;
        else glyphs.Add(glyph);
        byCode = null;
    }

    /// <summary>
    /// The character's rectangle in texture coordinates (0..1, y up from the texture's bottom row), or an empty
    /// rectangle when the font lacks the code or has no texture.
    /// </summary>
    public Rect GetUVRect(int code)
    {
        var tex = mainTexture;
        if (tex is null || GetGlyph(code) is not { } g) return new Rect(0, 0, 0, 0);
        float w = tex.width, h = tex.height;
        return new Rect(g.x / w, 1f - (g.y + g.height) / h, g.width / w, g.height / h);
    }

    Dictionary<int, UIGlyph> Table()
    {
        // the list is public for templates, so a changed length means it must be indexed again
        if (byCode != null && indexedCount == glyphs.Count) return byCode;
        byCode = new Dictionary<int, UIGlyph>(glyphs.Count);
        foreach (var g in glyphs) byCode[g.index] = g;
        indexedCount = glyphs.Count;
        return byCode;
    }
}
