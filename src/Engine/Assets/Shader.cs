using Engine.Threading;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Engine;

/// <summary>
/// A shader as the engine knows it: a name to be found by, the render queue its materials draw in unless they say
/// otherwise, the properties it declares with their defaults, and the keywords it is compiled for. The static members
/// find shaders by name and keep the global shader values and keywords.
/// </summary>
public sealed class Shader : Object
{
    readonly MaterialProperties defaults;

    internal Shader(string name, int renderQueue, MaterialProperties defaults, string[] keywords, int passes = 1)
    {
        this.name = name;
        this.renderQueue = renderQueue;
        this.defaults = defaults;
        keywordNames = keywords;
        passCount = passes;
    }

    public int renderQueue { get; }

    /// <summary>How many passes a draw through it can name; a shader file has one.</summary>
    public int passCount { get; }

    /// <summary>Every shader here runs wherever the engine runs.</summary>
    public bool isSupported => true;

    /// <summary>The keywords the shader has variants for; a draw sees those of them that are on.</summary>
    public string[] keywordNames { get; }

    /// <summary>The declared properties and their defaults, which a material reads until it sets its own.</summary>
    internal MaterialProperties Defaults => defaults;

    internal bool Declares(string propertyName) => defaults.Has(propertyName);

    /// <summary>The shader of that name that is loaded, built in, or a shader file of the built-in resources; else null.</summary>
    public static Shader? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        MainThread.Assert("Shader.Find");
        return ShaderLibrary.Current.Find(name);
    }

    /// <summary>A number for a property name, the same for the same name for as long as the program runs.</summary>
    public static int PropertyToID(string name) => ShaderPropertyIds.ToId(name);

    static MaterialProperties Globals
    {
        get
        {
            MainThread.Assert("Shader globals");
            return ShaderLibrary.Current.Globals;
        }
    }

    public static void SetGlobalFloat(string name, float value) => Globals.SetFloat(name, value);
    public static void SetGlobalInt(string name, int value) => Globals.SetFloat(name, value);
    public static void SetGlobalColor(string name, Color value) => Globals.SetVector(name, value);
    public static void SetGlobalVector(string name, Vector4 value) => Globals.SetVector(name, value);
    public static void SetGlobalMatrix(string name, Matrix4x4 value) => Globals.SetMatrix(name, value);
    public static void SetGlobalTexture(string name, Texture? value) => Globals.SetTexture(name, value);

    public static float GetGlobalFloat(string name) => Globals.TryGetFloat(name, out var v) ? v : 0f;
    public static int GetGlobalInt(string name) => (int)GetGlobalFloat(name);
    public static Color GetGlobalColor(string name) => Globals.TryGetVector(name, out var v) ? v : default(Color);
    public static Vector4 GetGlobalVector(string name) => Globals.TryGetVector(name, out var v) ? v : Vector4.zero;
    public static Matrix4x4 GetGlobalMatrix(string name) => Globals.TryGetMatrix(name, out var v) ? v : Matrix4x4.identity;
    public static Texture? GetGlobalTexture(string name) => Globals.TryGetTexture(name, out var v) ? v : null;

    public static void EnableKeyword(string keyword) => Globals.EnableKeyword(keyword);
    public static void DisableKeyword(string keyword) => Globals.DisableKeyword(keyword);
    public static bool IsKeywordEnabled(string keyword) => Globals.IsKeywordEnabled(keyword);

    /// <summary>
    /// Reads a shader file: <c>{ "name": "Game/Range", "renderQueue": 3000, "properties": { "_Color": [1, 1, 1, 1],
    /// "_Cutoff": 0.5, "_MainTex": "texture" }, "keywords": ["_ENABLE_FOG"] }</c>. A number declares a float, an
    /// array of three or four numbers a colour or vector, a text a texture slot. The name defaults to the file's,
    /// the queue to 2000.
    /// </summary>
    internal static Shader FromJson(string text, string fileName)
    {
        JObject document;
        try
        {
            document = JObject.Parse(text);
        }
        catch (JsonReaderException e)
        {
            throw new InvalidDataException(e.Message);
        }
        var name = document.Value<string>("name") is { Length: > 0 } n ? n : fileName;
        var queue = document["renderQueue"] is { Type: JTokenType.Integer } q ? (int)q : 2000;
        var defaults = new MaterialProperties();
        if (document["properties"] is JObject properties)
        {
            foreach (var p in properties.Properties())
            {
                switch (p.Value)
                {
                    case { Type: JTokenType.Integer or JTokenType.Float } number:
                        defaults.SetFloat(p.Name, (float)number);
                        break;
                    case JArray { Count: 3 or 4 } a when a.All(x => x.Type is JTokenType.Integer or JTokenType.Float):
                        defaults.SetVector(p.Name, new Vector4((float)a[0], (float)a[1], (float)a[2], a.Count == 4 ? (float)a[3] : 1f));
                        break;
                    case { Type: JTokenType.String }:
                        defaults.SetTexture(p.Name, null);
                        break;
                    default:
                        throw new InvalidDataException($"the property '{p.Name}' is neither a number, a colour nor a texture slot");
                }
            }
        }
        var keywords = document["keywords"] is JArray k
            ? k.Select(x => x.Type == JTokenType.String ? (string)x! : throw new InvalidDataException("a keyword is not a text")).ToArray()
            : [];
        return new Shader(name, queue, defaults, keywords);
    }
}
