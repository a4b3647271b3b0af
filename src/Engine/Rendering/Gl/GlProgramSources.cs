namespace Engine.Rendering.Gl;

/// <summary>The built-in shaders' GLSL by shader name; a shader of any other name draws as unlit texture × colour.</summary>
static class GlProgramSources
{
    static readonly string[] MainTex = ["_MainTex"];
    static readonly string[] None = [];

    public static readonly GlProgramSource Unlit = new(BuiltinShaders.UnlitTextureColored, [Glsl.UnlitTextureColored],
        GlBlend.ByQueue, true, null, ["_Color", "_ScreenCorner"], None, MainTex);

    /// <summary>A plain copy, for blits without a material.</summary>
    public static readonly GlProgramSource Copy = new("copy", [Glsl.UnlitTextureColored], GlBlend.None, false, false,
        ["_Color", "_ScreenCorner"], None, MainTex);

    static readonly Dictionary<string, GlProgramSource> ByName = new GlProgramSource[]
    {
        Unlit,
        new(BuiltinShaders.SpritesDefault, [Glsl.VertexColored], GlBlend.Alpha, true, false, ["_Color"], None, MainTex),
        // widgets are ordered by their queues alone, never hidden by depth
        new(BuiltinShaders.WidgetsColored, [Glsl.VertexColored], GlBlend.Alpha, false, false, ["_Color"], None, MainTex),
        new(BuiltinShaders.WidgetsColoredClip, [Glsl.VertexColoredClip], GlBlend.Alpha, false, false,
            ["_Color", "_ClipRect", "_ClipSoftness"], None, MainTex),
        new(BuiltinShaders.ParticlesAdditive, [Glsl.Particle], GlBlend.Additive, true, false, ["_TintColor", "_ScreenCorner"], None, MainTex),
        new(BuiltinShaders.ParticlesAlphaBlended, [Glsl.Particle], GlBlend.Alpha, true, false, ["_TintColor", "_ScreenCorner"], None, MainTex),
        new(BuiltinShaders.ErrorShader, [Glsl.Error], GlBlend.ByQueue, true, null, None, None, None),
        new(BuiltinShaders.Bloom, [Glsl.BloomCutout, Glsl.BloomCombine], GlBlend.None, false, false, None,
            ["_Threshold", "_Intensity"], ["_MainTex", "_BlurTex"]),
        new(BuiltinShaders.BlurHorizontal, [Glsl.BlurHorizontal], GlBlend.None, false, false, None, ["_BlurSize"], MainTex),
        new(BuiltinShaders.BlurVertical, [Glsl.BlurVertical], GlBlend.None, false, false, None, ["_BlurSize"], MainTex),
    }.ToDictionary(s => s.Name, StringComparer.Ordinal);

    /// <summary>The GLSL of that name, loaded from a bundle or built in alike; unknown names draw unlit.</summary>
    public static GlProgramSource For(string shaderName) => ByName.GetValueOrDefault(shaderName) ?? Unlit;

    public static bool IsBuiltIn(string shaderName) => ByName.ContainsKey(shaderName);
}
