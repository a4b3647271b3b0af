using Engine.Templates;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Engine;

/// <summary>
/// Reads a material file:
/// <code>
/// { "shader": "Sprites/Default",            // a shader name, or { "asset": "path" }
///   "renderQueue": 3100,                    // optional; the shader's otherwise
///   "floats": { "_Cutoff": 0.5 }, "colors": { "_Color": [1, 0, 0, 1] }, "vectors": { "_ScreenCorner": [0, 0, 1, 1] },
///   "textures": { "_MainTex": { "asset": "ui/icons" } }, "keywords": ["_ENABLE_FOG"] }
/// </code>
/// Values are read as template values, so colours may also be "#RRGGBBAA" and assets resolve the same way: open
/// bundles first (the material's own first), then the built-in resources. A value that does not fit is logged and left out.
/// </summary>
static class MaterialFile
{
    public static Material Read(string text, string sourceName, AssetBundle? bundle)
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
        var context = new TemplateContext(sourceName, new Dictionary<string, GameObject>(), bundle);
        var material = new Material(ShaderOf(document["shader"], sourceName, context));
        if (document["renderQueue"] is { Type: JTokenType.Integer } queue) material.renderQueue = (int)queue;
        Each(document, "floats", typeof(float), sourceName, context, (n, v) => material.SetFloat(n, (float)v!));
        Each(document, "colors", typeof(Color), sourceName, context, (n, v) => material.SetColor(n, (Color)v!));
        Each(document, "vectors", typeof(Vector4), sourceName, context, (n, v) => material.SetVector(n, (Vector4)v!));
        Each(document, "textures", typeof(Texture), sourceName, context, (n, v) => material.SetTexture(n, (Texture?)v));
        if (document["keywords"] is JArray keywords)
            foreach (var k in keywords)
                if (k.Type == JTokenType.String && ((string)k!).Length > 0) material.EnableKeyword((string)k!);
        return material;
    }

    static Shader ShaderOf(JToken? token, string sourceName, TemplateContext context)
    {
        Shader? shader = null;
        string what;
        if (token is { Type: JTokenType.String })
        {
            what = (string)token!;
            shader = Shader.Find(what);
        }
        else if (token is JObject)
        {
            what = token.ToString(Formatting.None);
            try
            {
                shader = TemplateValues.Convert(token, typeof(Shader), context) as Shader;
            }
            catch (TemplateValueException e)
            {
                what += " (" + e.Message + ")";
            }
        }
        else
        {
            what = "no shader";
        }
        if (shader != null) return shader;
        Debug.LogWarning($"{sourceName}: the shader {what} was not found; the material draws with the error shader.");
        return ShaderLibrary.Current.Find(ShaderLibrary.ErrorShader)!;
    }

    static void Each(JObject document, string section, Type type, string sourceName, TemplateContext context,
        Action<string, object?> set)
    {
        if (document[section] is not JObject values) return;
        foreach (var p in values.Properties())
        {
            try
            {
                set(p.Name, TemplateValues.Convert(p.Value, type, context));
            }
            catch (TemplateValueException e)
            {
                Debug.LogError($"{sourceName}: {section}.{p.Name}: {e.Message}");
            }
        }
    }
}
