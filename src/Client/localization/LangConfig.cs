/// <summary>The JSON form of one language file: symbolic names to keys, and keys (as decimal text) to texts.</summary>
public class LangConfig
{
    public Dictionary<string, int>? stringKeyToIntKeyMap;
    public Dictionary<int, string>? intKeyToLangMap;
}
