using Engine;

/// <summary>
/// A sprite as the game hands it out: the sprite to draw and, for a sprite of a sheet, its placement and the sheet
/// record it comes from. The record is held strongly here, so a sheet stays loaded while any of its handles lives.
/// </summary>
public class SpriteEx
{
    public Sprite? sprite;
    public SpriteInfo? spriteInfo;
    public SpriteSheetInfoScript? sheetInfo;

    public SpriteEx()
    {
    }

    /// <summary>A sprite that comes from no sheet.</summary>
    public SpriteEx(Sprite? sprite)
    {
        this.sprite = sprite;
    }

    public SpriteEx(Sprite sprite, SpriteInfo spriteInfo, SpriteSheetInfoScript sheetInfo)
    {
        this.sprite = sprite;
        this.spriteInfo = spriteInfo;
        this.sheetInfo = sheetInfo;
    }
}
