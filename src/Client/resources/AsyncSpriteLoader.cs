using Engine;
using Engine.UI;

/// <summary>
/// Carries a sprite path and a completion callback for templates and scenes; nothing loads on the device, so it
/// only hides its targets when it starts and never counts as loaded.
/// </summary>
public class AsyncSpriteLoader : MonoBehaviour
{
    public string? sprite_path;
    public SpriteRenderer? render;
    public Image? image;
    public Action? callback;
    // nothing loads here, so it stays false; templates may carry it
    [SerializeField] bool _loaded = false;

    public bool Loaded => _loaded;

    protected override void Start()
    {
        if (render != null) render.gameObject.SetActive(false);
        if (image != null) image.gameObject.SetActive(false);
    }

    public void RefreshSprite()
    {
    }
}
