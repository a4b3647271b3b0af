using Engine;

/// <summary>
/// The language tables: the default language's (Simplified Chinese) and the current one's. A text is looked up in
/// the current table first and the default table second; resource paths have per-language variants under "lang_res/".
/// </summary>
public static class LangManager
{
    public const string dir = "lang";
    public const string resDir = "lang_res/";
    public const char DirSymbol = '~';

    public static readonly SystemLanguage defaultLang = SystemLanguage.ChineseSimplified;

    /// <summary>The tables belong to one engine; a test's fresh engine starts with none.</summary>
    sealed class State
    {
        public SystemLanguage lang = default;
        public LangAllString? langStrings;
        public LangAllString? defaultLangStrings;

        // a missing default table is looked for once per language switch, not on every lookup
        public bool defaultLooked;
        public Func<string, string?>? externalLoader;
    }

    static readonly RuntimeScoped<State> states = new();

    static State S => states.GetOrCreate(() =>
    {
        // from now on the resource layer asks for the current language's variant of a path first
        ResourcesEx.LanguagePath = GetResourcePath;
        return new State();
    });

    /// <summary>Tried before the resources for a table's text (the external package's reader); null answers pass on.</summary>
    public static Func<string, string?>? externalLoader
    {
        get => S.externalLoader;
        set => S.externalLoader = value;
    }

    /// <summary>The current language; Unknown while it is the default one.</summary>
    public static SystemLanguage lang => S.lang;

    public static LangAllString? langStrings => S.langStrings;

    public static LangAllString? defaultLangStrings => S.defaultLangStrings;

    public static void SetLang(SystemLanguage language)
    {
        var state = S;
        if (state.lang == language) return;
        state.lang = language;
        state.defaultLooked = false;
        ReloadLang();
    }

    /// <summary>The language in force: the default one while the current one is Unknown.</summary>
    public static SystemLanguage GetLang() => S.lang == SystemLanguage.Unknown ? defaultLang : S.lang;

    /// <summary>Loads the default table once (and, with it, the current one).</summary>
    public static void Init()
    {
        var state = S;
        if (state.defaultLangStrings != null || state.defaultLooked) return;
        state.defaultLooked = true;
        state.defaultLangStrings = LoadLang(defaultLang);
        ReloadLang();
    }

    public static void ReloadLang()
    {
        var state = S;
        if (state.lang == defaultLang)
        {
            state.lang = SystemLanguage.Unknown;
            state.langStrings = null;
            return;
        }
        state.langStrings = LoadLang(state.lang);
    }

    /// <summary>Drops both tables (the language stays); the next lookup loads them again.</summary>
    public static void Reset()
    {
        var state = S;
        state.langStrings = null;
        state.defaultLangStrings = null;
        state.defaultLooked = false;
    }

    /// <summary>The language's table from the external loader, else the resources; null when there is none.</summary>
    public static LangAllString? LoadLang(SystemLanguage language)
    {
        if (language == SystemLanguage.Unknown) return null;
        var path = dir + "/" + language;
        var text = externalLoader?.Invoke(path);
        if (text == null)
        {
            var asset = ResourceManager.LoadAsset(path, typeof(TextAsset)) as TextAsset;
            if (asset != null)
            {
                text = asset.text;
                Resources.UnloadAsset(asset);
            }
        }
        return string.IsNullOrEmpty(text) ? null : new LangAllString(text);
    }

    public static string? Get(int key)
    {
        Init();
        return S.langStrings?.Get(key) ?? S.defaultLangStrings?.Get(key);
    }

    public static string? Get(string keyName)
    {
        Init();
        return S.langStrings?.Get(keyName) ?? S.defaultLangStrings?.Get(keyName);
    }

    public static int GetIntKey(string keyName)
    {
        Init();
        var key = S.langStrings?.GetIntKey(keyName) ?? 0;
        return key != 0 ? key : S.defaultLangStrings?.GetIntKey(keyName) ?? 0;
    }

    public static string GetResourcePath(string path) =>
        GetLang() == defaultLang ? path : GetResourcePath(path, GetLang());

    /// <summary>"lang_res/" + language + "/" + the path with '/' turned into '~' (prefab/ui/X → lang_res/English/prefab~ui~X).</summary>
    public static string GetResourcePath(string path, SystemLanguage language) =>
        resDir + language + "/" + path.Replace('/', DirSymbol);

    /// <summary>The inverse of <see cref="GetResourcePath(string, SystemLanguage)"/>.</summary>
    public static string GetNoLangPath(string path) => path[(path.LastIndexOf('/') + 1)..].Replace(DirSymbol, '/');

    public static string GetResDir() => resDir;

    public static string GetInfo() =>
        "_lang: " + S.lang + "\n" + "_defaultLang: " + defaultLang + "\n" + "langStrings: " + S.langStrings + "\n" +
        "defaultLangStrings: " + S.defaultLangStrings + "\n";
}
