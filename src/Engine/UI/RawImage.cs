namespace Engine;

/// <summary>
/// The engine's own raw-image widget: a texture shown whole (or its UV part) in a colour. It holds what an image
/// shows; the game's UI draws through the widget toolkit, so nothing here draws it.
/// </summary>
public sealed class RawImage : Behaviour
{
    [SerializeField] Texture? textureValue;
    [SerializeField] Color colorValue = Color.white;
    [SerializeField] Rect uvRectValue = new(0f, 0f, 1f, 1f);

    public Texture? texture
    {
        get => textureValue;
        set => textureValue = value;
    }

    public Color color
    {
        get => colorValue;
        set => colorValue = value;
    }

    public Rect uvRect
    {
        get => uvRectValue;
        set => uvRectValue = value;
    }
}
