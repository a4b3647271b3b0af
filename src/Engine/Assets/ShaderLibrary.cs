using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// The shaders of one runtime by name, and the global shader values and keywords. A shader joins when it is loaded
/// (from the built-in resources or a bundle); names not known yet are looked for among the built-in resources'
/// shader files. Loaded shaders are held weakly, so unloading unused assets can let them go.
/// </summary>
internal sealed class ShaderLibrary
{
    public const string SpritesDefault = "Sprites/Default";
    public const string ErrorShader = "Hidden/InternalErrorShader";

    static readonly ConditionalWeakTable<EngineRuntime, ShaderLibrary> ByRuntime = new();

    readonly Dictionary<string, WeakReference<Shader>> byName = new(StringComparer.Ordinal);
    readonly Dictionary<string, Shader> builtIn = new(StringComparer.Ordinal);

    ShaderLibrary()
    {
        // the engine's own shaders: sprites draw with the first, a material whose shader is missing with the second
        AddBuiltIn(new Shader(SpritesDefault, 3000, Defaults(("_MainTex", null), ("_Color", Color.white)), []));
        AddBuiltIn(new Shader(ErrorShader, 2000, new MaterialProperties(), []));
    }

    public static ShaderLibrary Current => ByRuntime.GetValue(EngineRuntime.Current, _ => new ShaderLibrary());

    public MaterialProperties Globals { get; } = new();

    public void Register(Shader shader) => byName[shader.name] = new WeakReference<Shader>(shader);

    public Shader? Find(string name)
    {
        if (Known(name) is { } shader) return shader;
        // a shader file of the built-in resources joins the library as it loads
        Resources.LoadAll("", typeof(Shader));
        return Known(name);
    }

    Shader? Known(string name)
    {
        if (byName.TryGetValue(name, out var weak) && weak.TryGetTarget(out var s) && !s.IsDestroyed) return s;
        return builtIn.GetValueOrDefault(name);
    }

    void AddBuiltIn(Shader shader) => builtIn[shader.name] = shader;

    static MaterialProperties Defaults(params (string name, object? value)[] values)
    {
        var p = new MaterialProperties();
        foreach (var (name, value) in values)
        {
            if (value is Color c) p.SetVector(name, c);
            else p.SetTexture(name, null);
        }
        return p;
    }
}
