namespace Engine;

/// <summary>Base of the images that materials and cameras use: a size, a name and how it is sampled.</summary>
public abstract class Texture : Object
{
    int widthValue;
    int heightValue;

    public virtual int width
    {
        get => widthValue;
        set => throw new NotSupportedException($"The size of a {GetType().Name} cannot be set this way.");
    }

    public virtual int height
    {
        get => heightValue;
        set => throw new NotSupportedException($"The size of a {GetType().Name} cannot be set this way.");
    }

    /// <summary>Changes when the pixels that the GPU should show change (a texture's Apply, a new image).</summary>
    internal int Version { get; private protected set; }

    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;

    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Repeat;

    internal void SetSize(int w, int h)
    {
        if (w <= 0 || h <= 0) throw new ArgumentOutOfRangeException(nameof(w), $"A texture of {w} x {h} has no pixels.");
        // the pixels live in one array: a larger count would wrap around into a wrong, smaller one
        if ((long)w * h > Array.MaxLength)
            throw new ArgumentOutOfRangeException(nameof(w), $"A texture of {w} x {h} has more pixels than it can hold.");
        widthValue = w;
        heightValue = h;
    }
}
