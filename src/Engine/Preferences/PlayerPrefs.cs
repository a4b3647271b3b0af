namespace Engine;

/// <summary>
/// Key-value preferences kept in a file under the persistent data path. A key holds one type: reading it as
/// another type gives the default. Callers keep a boolean as the integer 1 or 0.
/// </summary>
public static class PlayerPrefs
{
    static Preferences.PreferenceStore Store
    {
        get
        {
            Threading.MainThread.Assert("PlayerPrefs");
            return EngineRuntime.Current.Prefs;
        }
    }

    public static int GetInt(string key, int defaultValue = 0) =>
        Store.TryGet(key, out int value) ? value : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        Store.TryGet(key, out float value) ? value : defaultValue;

    public static string GetString(string key, string defaultValue = "") =>
        Store.TryGet(key, out string value) ? value : defaultValue;

    public static void SetInt(string key, int value) => Store.Set(key, value);
    public static void SetFloat(string key, float value) => Store.Set(key, value);
    public static void SetString(string key, string value) => Store.Set(key, value ?? "");

    public static bool HasKey(string key) => Store.Has(key);
    public static void DeleteKey(string key) => Store.Delete(key);
    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Writes the preferences to disk now; they are also written when the engine shuts down.</summary>
    public static void Save() => Store.Save();
}
