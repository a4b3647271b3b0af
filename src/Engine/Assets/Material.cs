namespace Engine;

/// <summary>
/// A shader with values: floats, colours, vectors, matrices and textures by property name, the keywords switched
/// on, and a render queue that is the shader's unless set. A copy made from a material has its own values, so
/// changing the copy never changes its source.
/// </summary>
public sealed class Material : Object
{
    const string ColorProperty = "_Color";
    const string MainTextureProperty = "_MainTex";

    Shader shaderValue;
    MaterialProperties properties;
    int customQueue = -1;
    // the keywords a draw sees, kept until the shader, the material's or the global keywords change
    string[] drawKeywords = [];
    Shader? keywordsShader;
    MaterialProperties? keywordsOwn;
    int keywordsOwnVersion;
    int keywordsGlobalVersion;

    public Material(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        shaderValue = shader;
        properties = new MaterialProperties();
    }

    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        shaderValue = source.shaderValue;
        properties = new MaterialProperties(source.properties);
        customQueue = source.customQueue;
        name = source.name;
    }

    public Shader shader
    {
        get => shaderValue;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            shaderValue = value;
        }
    }

    /// <summary>The queue the material draws in: its own when set (0 to 5000), the shader's otherwise (set -1).</summary>
    public int renderQueue
    {
        get => customQueue >= 0 ? customQueue : shaderValue.renderQueue;
        set => customQueue = System.Math.Clamp(value, -1, 5000);
    }

    public Color color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    public Texture? mainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    /// <summary>How many passes its shader has.</summary>
    public int passCount => shaderValue.passCount;

    /// <summary>Whether the shader declares the property (whatever the material has set).</summary>
    public bool HasProperty(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return shaderValue.Declares(name);
    }

    public void SetFloat(string name, float value) => properties.SetFloat(name, value);
    public void SetInt(string name, int value) => properties.SetFloat(name, value);
    public void SetColor(string name, Color value) => properties.SetVector(name, value);
    public void SetVector(string name, Vector4 value) => properties.SetVector(name, value);
    public void SetMatrix(string name, Matrix4x4 value) => properties.SetMatrix(name, value);
    public void SetTexture(string name, Texture? value) => properties.SetTexture(name, value);

    // a value the material has not set is the shader's default, or zero
    public float GetFloat(string name) =>
        properties.TryGetFloat(name, out var v) || shaderValue.Defaults.TryGetFloat(name, out v) ? v : 0f;

    public int GetInt(string name) => (int)GetFloat(name);

    public Color GetColor(string name) => GetVector(name);

    public Vector4 GetVector(string name) =>
        properties.TryGetVector(name, out var v) || shaderValue.Defaults.TryGetVector(name, out v) ? v : Vector4.zero;

    public Matrix4x4 GetMatrix(string name) =>
        properties.TryGetMatrix(name, out var v) || shaderValue.Defaults.TryGetMatrix(name, out v) ? v : Matrix4x4.identity;

    public Texture? GetTexture(string name) => properties.TryGetTexture(name, out var v) ? v : null;

    public void EnableKeyword(string keyword) => properties.EnableKeyword(keyword);
    public void DisableKeyword(string keyword) => properties.DisableKeyword(keyword);
    public bool IsKeywordEnabled(string keyword) => properties.IsKeywordEnabled(keyword);

    public string[] shaderKeywords
    {
        get => properties.Keywords.Order(StringComparer.Ordinal).ToArray();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            properties.SetKeywords(value);
        }
    }

    // what a draw reads: the material's value, else the shader's default, else the global value of that name
    internal bool TryGetVectorForDraw(string name, MaterialProperties globals, out Vector4 value) =>
        properties.TryGetVector(name, out value) || shaderValue.Defaults.TryGetVector(name, out value) ||
        globals.TryGetVector(name, out value);

    internal bool TryGetFloatForDraw(string name, MaterialProperties globals, out float value) =>
        properties.TryGetFloat(name, out value) || shaderValue.Defaults.TryGetFloat(name, out value) ||
        globals.TryGetFloat(name, out value);

    internal Texture? GetTextureForDraw(string name, MaterialProperties globals) =>
        properties.TryGetTexture(name, out var t) && t is not null ? t : globals.TryGetTexture(name, out t) ? t : null;

    /// <summary>The shader's keywords that this material or the globals switch on, in the shader's order.</summary>
    internal string[] KeywordsForDraw(MaterialProperties globals)
    {
        if (ReferenceEquals(keywordsShader, shaderValue) && ReferenceEquals(keywordsOwn, properties) &&
            keywordsOwnVersion == properties.KeywordVersion && keywordsGlobalVersion == globals.KeywordVersion)
            return drawKeywords;
        drawKeywords = EnabledKeywords(globals);
        keywordsShader = shaderValue;
        keywordsOwn = properties;
        keywordsOwnVersion = properties.KeywordVersion;
        keywordsGlobalVersion = globals.KeywordVersion;
        return drawKeywords;
    }

    // apart from KeywordsForDraw, whose steady path would otherwise make this lambda's closure on every call
    string[] EnabledKeywords(MaterialProperties globals)
    {
        var names = shaderValue.keywordNames;
        return names.Length == 0 ? [] : names.Where(k => properties.IsKeywordEnabled(k) || globals.IsKeywordEnabled(k)).ToArray();
    }

    /// <summary>Takes the other material's values and keywords; its shader and queue stay this material's.</summary>
    public void CopyPropertiesFromMaterial(Material mat)
    {
        ArgumentNullException.ThrowIfNull(mat);
        properties.CopyFrom(mat.properties);
    }

    internal override Object CloneAsset()
    {
        var copy = (Material)base.CloneAsset();
        copy.properties = new MaterialProperties(properties);
        return copy;
    }
}
