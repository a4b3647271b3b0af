using Engine;
using Newtonsoft.Json;

public static partial class CommonUtil
{
    // fields by name, missing keys keep the type's defaults, and never a type name read from the document
    static readonly JsonSerializerSettings JsonSettings = new()
    {
        TypeNameHandling = TypeNameHandling.None,
        Formatting = Formatting.Indented,
    };

    /// <summary>The file's JSON as a T; null when the file is missing or does not parse.</summary>
    public static T? ObjectFromJsonFile<T>(string filePath) where T : class
    {
        var text = fileToString(filePath);
        if (text == null) return null;
        try
        {
            return JsonConvert.DeserializeObject<T>(text, JsonSettings);
        }
        catch (JsonException e)
        {
            Debug.LogError(e.ToString());
            return null;
        }
    }

    /// <summary>Writes the object as indented JSON, replacing the file only once the whole text is written.</summary>
    public static void ObjectToJsonFile<T>(T? obj, string filePath) where T : class
    {
        if (obj == null) return;
        stringToFile(filePath, JsonConvert.SerializeObject(obj, JsonSettings));
    }
}
