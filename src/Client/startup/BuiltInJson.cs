using Engine;
using Newtonsoft.Json;

/// <summary>Reads the small JSON documents built into the application as text resources.</summary>
static class BuiltInJson
{
    // by field name, missing keys keep the record's defaults, and never a type name taken from the document
    static readonly JsonSerializerSettings Settings = new() { TypeNameHandling = TypeNameHandling.None };

    /// <summary>The resource's text parsed into a T, or null when the resource does not exist.</summary>
    /// <exception cref="JsonException">The document is malformed; the first caller sees it.</exception>
    public static T? Load<T>(string resourcePath) where T : class, new()
    {
        var asset = Resources.Load<TextAsset>(resourcePath);
        if (asset == null) return null;
        return JsonConvert.DeserializeObject<T>(asset.text, Settings) ?? new T();
    }
}
