using Engine;
using Newtonsoft.Json;

/// <summary>One loaded language table.</summary>
public class LangAllString
{
    /// <summary>While on, every text found in any table reads "test", to spot texts that bypass the tables.</summary>
    public static bool test;

    public LangConfig? langConfig;

    /// <summary>Parses the table; text that is not valid JSON throws.</summary>
    public LangAllString(string json)
    {
        langConfig = JsonConvert.DeserializeObject<LangConfig>(json);
    }

    public string? Get(int key)
    {
        if (key == 0 || langConfig?.intKeyToLangMap == null || !langConfig.intKeyToLangMap.TryGetValue(key, out var text)) return null;
        return test ? "test" : text;
    }

    public string? Get(string keyName) => Get(GetIntKey(keyName));

    /// <summary>The key of a symbolic name; 0 when the name has none.</summary>
    public int GetIntKey(string keyName) =>
        keyName != null && langConfig?.stringKeyToIntKeyMap != null && langConfig.stringKeyToIntKeyMap.TryGetValue(keyName, out var key)
            ? key
            : 0;

    /// <summary>Texts to their keys; of two keys with one text the first stays, and the repeat is logged.</summary>
    public Dictionary<string, int> GetReverseMap()
    {
        var map = new Dictionary<string, int>(StringComparer.Ordinal);
        if (langConfig?.intKeyToLangMap == null) return map;
        foreach (var (key, text) in langConfig.intKeyToLangMap)
        {
            if (text == null) continue;
            if (!map.TryAdd(text, key)) Debug.LogError("repeat key: " + text);
        }
        return map;
    }

    public override string ToString() =>
        $"{base.ToString()}({langConfig?.intKeyToLangMap?.Count ?? 0} texts, {langConfig?.stringKeyToIntKeyMap?.Count ?? 0} names)";
}
