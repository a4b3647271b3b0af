using Engine;

/// <summary>A holder of one sheet's assets that templates may carry: its table and dependencies, textures and materials.</summary>
public class SpriteSheetResObj : MonoBehaviour
{
    public TextAsset? config_file;
    public TextAsset? dependence_file;
    public Texture2D? tex;
    public Texture2D? tex_alpha;
    public Material? material;
    public Material? material_ui;
}
