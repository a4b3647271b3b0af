/// <summary>The build's view of the sheets of a resource folder: their loaders, which directory went to which sheet, and their rules.</summary>
public class ResSpriteSheetInfo
{
    public string? name;
    public Dictionary<string, SpriteSheetLoader> spriteSheetLoaderMap = new();
    public Dictionary<string, string> dirSpriteSheetMap = new();
    public HashSet<string> spriteSheetSet = new();
    public SpriteSheetConfig? config;

    /// <summary>The build fills the record as it packs; nothing is prepared beforehand.</summary>
    public void init()
    {
    }
}
