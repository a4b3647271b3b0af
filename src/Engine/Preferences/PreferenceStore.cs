using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Engine.Preferences;

/// <summary>
/// The key-value preferences of one data folder. Each key holds one int, float or string; the file is read once at
/// start and written whole, atomically, on <see cref="Save"/> and at shutdown.
/// </summary>
sealed class PreferenceStore
{
    public const string FileName = "prefs.json";

    readonly Dictionary<string, object> values;
    bool dirty;

    public string FilePath { get; }

    PreferenceStore(string filePath, Dictionary<string, object> values)
    {
        FilePath = filePath;
        this.values = values;
    }

    public static PreferenceStore Load(string dataPath)
    {
        var path = Path.Combine(dataPath, FileName);
        return new PreferenceStore(path, File.Exists(path) ? Read(path) : new Dictionary<string, object>());
    }

    public bool TryGet<T>(string key, out T value)
    {
        if (values.TryGetValue(key, out var stored) && stored is T typed)
        {
            value = typed;
            return true;
        }
        value = default!;
        return false;
    }

    public void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        values[key] = value;
        dirty = true;
    }

    public bool Has(string key) => values.ContainsKey(key);

    public void Delete(string key) => dirty |= values.Remove(key);

    public void DeleteAll()
    {
        dirty |= values.Count > 0;
        values.Clear();
    }

    /// <summary>Writes the file when anything changed; a failed write is logged and the values stay to be saved again.</summary>
    public void Save()
    {
        if (!dirty) return;
        try
        {
            Files.AtomicFile.WriteAllText(FilePath, Serialize());
            dirty = false;
        }
        catch (IOException e)
        {
            Debug.LogError($"Saving the preferences to {FilePath} failed: {e.Message}");
        }
        catch (UnauthorizedAccessException e)
        {
            Debug.LogError($"Saving the preferences to {FilePath} failed: {e.Message}");
        }
    }

    // one object per key naming its type, so an int stays an int and a float a float across a round trip
    string Serialize()
    {
        var root = new JObject();
        foreach (var (key, value) in values)
        {
            root[key] = value switch
            {
                int i => new JObject { ["int"] = i },
                float f => new JObject { ["float"] = f },
                string s => new JObject { ["string"] = s },
                _ => throw new InvalidOperationException($"Preference {key} holds a {value.GetType().Name}."),
            };
        }
        return root.ToString(Formatting.Indented);
    }

    static Dictionary<string, object> Read(string path)
    {
        var result = new Dictionary<string, object>();
        JObject root;
        try
        {
            root = JObject.Parse(File.ReadAllText(path));
        }
        catch (JsonReaderException e)
        {
            Debug.LogWarning($"The preference file {path} is not readable ({e.Message}); starting without preferences.");
            return result;
        }

        foreach (var (key, token) in root)
        {
            if (token is not JObject entry || entry.Count != 1)
            {
                Debug.LogWarning($"Preference {key} in {path} is malformed and was skipped.");
                continue;
            }
            var (type, value) = entry.Properties().Select(p => (p.Name, p.Value)).Single();
            object? parsed = (type, value.Type) switch
            {
                ("int", JTokenType.Integer) => value.Value<int>(),
                ("float", JTokenType.Float or JTokenType.Integer) => value.Value<float>(),
                ("string", JTokenType.String) => value.Value<string>(),
                _ => null,
            };
            if (parsed == null)
                Debug.LogWarning($"Preference {key} in {path} is malformed and was skipped.");
            else
                result[key] = parsed;
        }
        return result;
    }
}
