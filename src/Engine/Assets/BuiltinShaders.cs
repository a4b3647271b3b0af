namespace Engine;

/// <summary>
/// The shaders the engine ships: what sprites, the widget toolkit, meshes, particles and the bloom passes draw with,
/// each with its default queue, its declared properties and how many passes it has. The window backend holds the
/// GLSL of each under the same name.
/// </summary>
static class BuiltinShaders
{
    public const string SpritesDefault = "Sprites/Default";
    public const string ErrorShader = "Hidden/InternalErrorShader";
    public const string UnlitTextureColored = "Unlit/Texture Colored";
    public const string WidgetsColored = "Widgets/Colored";
    public const string WidgetsColoredClip = "Widgets/Colored Clip";
    public const string ParticlesAdditive = "Particles/Additive";
    public const string ParticlesAlphaBlended = "Particles/Alpha Blended";
    public const string Bloom = "Hidden/Bloom";
    public const string BlurHorizontal = "Hidden/Blur Horizontal";
    public const string BlurVertical = "Hidden/Blur Vertical";

    public static IEnumerable<Shader> Create()
    {
        yield return Make(SpritesDefault, 3000, 1, p => Textured(p, Color.white));
        yield return Make(ErrorShader, 2000, 1, _ => { });
        yield return Make(UnlitTextureColored, 2000, 1, p => Textured(p, Color.white));
        yield return Make(WidgetsColored, 3000, 1, p => Textured(p, Color.white));
        yield return Make(WidgetsColoredClip, 3000, 1, p =>
        {
            Textured(p, Color.white);
            p.SetVector("_ClipRect", new Vector4(-1e6f, -1e6f, 1e6f, 1e6f));
            p.SetVector("_ClipSoftness", Vector4.zero);
        });
        // particle colours are tinted by twice the tint, so the default grey leaves the texture as it is
        var grey = new Color(0.5f, 0.5f, 0.5f, 0.5f);
        yield return Make(ParticlesAdditive, 3000, 1, p => Particle(p, grey));
        yield return Make(ParticlesAlphaBlended, 3000, 1, p => Particle(p, grey));
        yield return Make(Bloom, 3000, 2, p =>
        {
            p.SetTexture("_MainTex", null);
            p.SetTexture("_BlurTex", null);
            p.SetFloat("_Threshold", 0.6f);
            p.SetFloat("_Intensity", 1f);
        });
        yield return Make(BlurHorizontal, 3000, 1, p =>
        {
            p.SetTexture("_MainTex", null);
            p.SetFloat("_BlurSize", 1f);
        });
        yield return Make(BlurVertical, 3000, 1, p =>
        {
            p.SetTexture("_MainTex", null);
            p.SetFloat("_BlurSize", 1f);
        });
    }

    static Shader Make(string name, int queue, int passes, Action<MaterialProperties> declare)
    {
        var properties = new MaterialProperties();
        declare(properties);
        return new Shader(name, queue, properties, [], passes);
    }

    static void Textured(MaterialProperties p, Color color)
    {
        p.SetTexture("_MainTex", null);
        p.SetVector("_Color", color);
    }

    static void Particle(MaterialProperties p, Color tint)
    {
        p.SetTexture("_MainTex", null);
        p.SetVector("_TintColor", tint);
        p.SetVector("_ScreenCorner", Vector4.zero);
    }
}
