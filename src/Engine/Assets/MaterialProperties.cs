namespace Engine;

/// <summary>
/// Named shader values: floats, vectors (a colour is a vector, as shaders see it), matrices and textures, plus the
/// keywords switched on. Materials keep one each; the global shader state is one more.
/// </summary>
sealed class MaterialProperties
{
    readonly Dictionary<string, float> floats;
    readonly Dictionary<string, Vector4> vectors;
    readonly Dictionary<string, Matrix4x4> matrices;
    readonly Dictionary<string, Texture?> textures;
    readonly HashSet<string> keywords;

    public MaterialProperties()
    {
        floats = new(StringComparer.Ordinal);
        vectors = new(StringComparer.Ordinal);
        matrices = new(StringComparer.Ordinal);
        textures = new(StringComparer.Ordinal);
        keywords = new(StringComparer.Ordinal);
    }

    public MaterialProperties(MaterialProperties source)
    {
        floats = new(source.floats, StringComparer.Ordinal);
        vectors = new(source.vectors, StringComparer.Ordinal);
        matrices = new(source.matrices, StringComparer.Ordinal);
        textures = new(source.textures, StringComparer.Ordinal);
        keywords = new(source.keywords, StringComparer.Ordinal);
    }

    public void SetFloat(string name, float value) => floats[Check(name)] = value;
    public void SetVector(string name, Vector4 value) => vectors[Check(name)] = value;
    public void SetMatrix(string name, Matrix4x4 value) => matrices[Check(name)] = value;
    public void SetTexture(string name, Texture? value) => textures[Check(name)] = value;

    public bool TryGetFloat(string name, out float value) => floats.TryGetValue(name, out value);
    public bool TryGetVector(string name, out Vector4 value) => vectors.TryGetValue(name, out value);
    public bool TryGetMatrix(string name, out Matrix4x4 value) => matrices.TryGetValue(name, out value);

    /// <summary>A texture destroyed since it was set reads as none.</summary>
    public bool TryGetTexture(string name, out Texture? value)
    {
        if (!textures.TryGetValue(name, out value)) return false;
        if (value is not null && value.IsDestroyed) value = null;
        return true;
    }

    public bool Has(string name) =>
        floats.ContainsKey(name) || vectors.ContainsKey(name) || matrices.ContainsKey(name) || textures.ContainsKey(name);

    public IReadOnlyCollection<string> Keywords => keywords;

    /// <summary>Changes whenever a keyword is switched, so a draw can keep the keyword list it worked out until then.</summary>
    public int KeywordVersion { get; private set; }

    public void EnableKeyword(string keyword)
    {
        if (keywords.Add(Check(keyword))) KeywordVersion++;
    }

    public void DisableKeyword(string keyword)
    {
        if (keywords.Remove(Check(keyword))) KeywordVersion++;
    }
    public bool IsKeywordEnabled(string keyword) => keywords.Contains(Check(keyword));

    public void SetKeywords(IEnumerable<string> names)
    {
        keywords.Clear();
        KeywordVersion++;
        foreach (var k in names) EnableKeyword(k);
    }

    /// <summary>Takes every value and the keywords of the other set; values it does not have stay.</summary>
    public void CopyFrom(MaterialProperties other)
    {
        SetKeywords(other.keywords.ToArray());
        foreach (var (k, v) in other.floats) floats[k] = v;
        foreach (var (k, v) in other.vectors) vectors[k] = v;
        foreach (var (k, v) in other.matrices) matrices[k] = v;
        foreach (var (k, v) in other.textures) textures[k] = v;
    }

    static string Check(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return name;
    }
}
