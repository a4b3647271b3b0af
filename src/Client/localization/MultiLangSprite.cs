using Engine;

/// <summary>Shows the sprite at its path on a sheet-sprite widget when created; the language variant is found by the resource layer.</summary>
public class MultiLangSprite : MonoBehaviour
{
    public UI2DSpriteEx? sprite;
    public string? spritePath;

    protected override void Awake()
    {
        if (sprite != null) sprite.SetSprite(spritePath);
    }
}
