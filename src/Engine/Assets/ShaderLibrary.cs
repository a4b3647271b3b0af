namespace Engine;

/// <summary>
/// The shaders of one runtime by name, and the global shader values and keywords. A shader joins when it is loaded
/// (from the built-in resources or a bundle), the latest of a name winning, and is held weakly, so unloading unused
/// assets can let it go. The first name not known makes the library read every shader file of the built-in
/// resources, which ship with the program and are kept from then on, as the engine's own shaders are.
/// </summary>
sealed class ShaderLibrary
{
    public const string SpritesDefault = BuiltinShaders.SpritesDefault;
    public const string ErrorShader = BuiltinShaders.ErrorShader;

    static readonly RuntimeScoped<ShaderLibrary> ByRuntime = new();

    readonly Dictionary<string, WeakReference<Shader>> byName = new(StringComparer.Ordinal);
    readonly Dictionary<string, Shader> shipped = new(StringComparer.Ordinal);
    readonly Dictionary<string, Shader> builtIn = new(StringComparer.Ordinal);
    bool shippedRead;

    ShaderLibrary()
    {
        // the engine's own shaders: sprites draw with "Sprites/Default", a material whose shader is missing with the error shader
        foreach (var shader in BuiltinShaders.Create()) builtIn[shader.name] = shader;
    }

    public static ShaderLibrary Current => ByRuntime.GetOrCreate(() => new ShaderLibrary());

    public MaterialProperties Globals { get; } = new();

    public void Register(Shader shader) => byName[shader.name] = new WeakReference<Shader>(shader);

    public Shader? Find(string name)
    {
        var known = Known(name);
        if (known != null || shippedRead) return known;
        shippedRead = true;
        foreach (var s in Resources.LoadAll("", typeof(Shader)).Cast<Shader>()) shipped[s.name] = s;
        return Known(name);
    }

    Shader? Known(string name)
    {
        if (byName.TryGetValue(name, out var weak) && weak.TryGetTarget(out var s) && !s.IsDestroyed) return s;
        return shipped.GetValueOrDefault(name) ?? builtIn.GetValueOrDefault(name);
    }
}
