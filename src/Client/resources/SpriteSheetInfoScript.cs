using Engine;

/// <summary>
/// The record of one sprite sheet, made when the game is built: the sheet texture and its alpha texture, the binary
/// placement table, the materials for sprite renderers and for UI widgets, and one sprite per table entry, named by
/// the entry's key. The running game only reads it.
/// </summary>
public class SpriteSheetInfoScript : Engine.Object
{
    /// <summary>The extension of a record's file among the built-in resources and in bundles.</summary>
    public const string fileExtension = ".sheet";

    public Texture2D? tex;
    public Texture2D? texAlpha;
    public TextAsset? config;
    public Material? spriteMat;
    public Material? uiMat;
    public Sprite?[] sprites = [];
}
