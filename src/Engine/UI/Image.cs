namespace Engine.UI;

/// <summary>
/// A picture of the engine's own screen-space UI: the sprite it shows, a sprite shown in its place while set, and
/// its material, where none means the UI's default material. It holds what it shows; the widget toolkit draws the
/// game's screens.
/// </summary>
public class Image : MonoBehaviour
{
    public Sprite? sprite { get; set; }

    public Sprite? overrideSprite { get; set; }

    public Material? material { get; set; }

    public Color color { get; set; } = Color.white;
}
