using Engine;
using Engine.UI;

/// <summary>Shows the sprite at its path on its object's sprite renderer or UI image, unless one is shown already.</summary>
public class SpriteLoader : MonoBehaviour
{
    public string? sprite_path;

    protected override void Awake()
    {
        if (GetComponent<Renderer>() is SpriteRenderer renderer)
        {
            if (renderer.sprite == null) SpriteExtension.SetSprite(renderer, sprite_path ?? "");
            return;
        }
        if (GetComponent<Image>() is { sprite: null } image) SpriteExtension.SetSprite(image, sprite_path ?? "");
    }
}
