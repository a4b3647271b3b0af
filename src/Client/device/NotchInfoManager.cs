using Engine;
using Newtonsoft.Json;

/// <summary>
/// The table of known device models and their cut-outs, and the margins that the notch-aware widgets cut off their
/// sides for the running device. Margins are (left, bottom, right, top).
/// </summary>
public static class NotchInfoManager
{
    const string TablePath = "notch/notch_info";

    // by field name, and never a type name taken from the document
    static readonly JsonSerializerSettings Settings = new() { TypeNameHandling = TypeNameHandling.None };

    public static string dir => "notch";

    sealed class State
    {
        public Dictionary<string, NotchInfo>? notchInfoMap;
        public string? customModel;
        public Func<string, string?>? externalLoader;

        // a text that did not parse is not parsed again on every query; a forced load tries again
        public bool loadFailed;
    }

    static readonly RuntimeScoped<State> state = new();
    static State S => state.GetOrCreate(() => new State());

    /// <summary>Supplies the table's text before the built-in resource; null or none falls back to it.</summary>
    public static Func<string, string?>? externalLoader
    {
        get => S.externalLoader;
        set => S.externalLoader = value;
    }

    public static void Init(bool force)
    {
        var s = S;
        if (!force && (s.notchInfoMap != null || s.loadFailed)) return;
        var text = s.externalLoader?.Invoke(TablePath);
        if (text == null)
        {
            var asset = Resources.Load<TextAsset>(TablePath);
            text = asset == null ? null : asset.text;
        }
        if (string.IsNullOrEmpty(text)) return;

        Dictionary<string, NotchInfo>? map;
        try
        {
            map = JsonConvert.DeserializeObject<Dictionary<string, NotchInfo>>(text, Settings);
        }
        catch (JsonException e)
        {
            Fail(e.Message);
            return;
        }
        if (map == null)
        {
            Fail("the text holds no table");
            return;
        }
        s.notchInfoMap = map;
        s.loadFailed = false;
    }

    static void Fail(string reason)
    {
        S.loadFailed = true;
        Debug.LogError($"The notch table \"{TablePath}\" does not parse ({reason}); " +
                       (S.notchInfoMap == null ? "no device gets notch margins." : "the table loaded before stays in use."));
    }

    public static void SetCustomModel(string? model) => S.customModel = model;

    public static string? GetCustomModel() => S.customModel;

    public static NotchInfo? GetNotchInfo()
    {
        Init(false);
        var s = S;
        var key = string.IsNullOrEmpty(s.customModel) ? SystemInfo.deviceModel : s.customModel;
        return s.notchInfoMap != null && s.notchInfoMap.TryGetValue(key, out var info) ? info : null;
    }

    public static Dictionary<string, NotchInfo>? GetNotchInfoMap()
    {
        Init(false);
        return S.notchInfoMap;
    }

    /// <summary>Fractions of the screen: the notch's depth off both sides in landscape, off the top otherwise.</summary>
    public static Vector4 GetViewportMargins()
    {
        var info = GetNotchInfo();
        if (info == null) return Vector4.zero;
        // an entry without a screen height has no fraction to give
        var f = info.screen_height > 0 ? info.notch_height / (float)info.screen_height : 0f;
        return Screen.width > Screen.height ? new Vector4(f, 0, f, 0) : new Vector4(0, 0, 0, f);
    }

    /// <summary>The viewport margins in pixels of the current screen: left and right by its width, bottom and top by its height.</summary>
    public static Vector4 GetScreenMargins()
    {
        var m = GetViewportMargins();
        return new Vector4(m.x * Screen.width, m.y * Screen.height, m.z * Screen.width, m.w * Screen.height);
    }

    /// <summary>The home indicator's height above the screen's bottom, in pixels of the current screen.</summary>
    public static float GetHomeIndicatorScreenMargin()
    {
        var info = GetNotchInfo();
        if (info == null || info.screen_width <= 0) return 0;
        return info.home_indicator_top / (float)info.screen_width * Screen.height;
    }
}
