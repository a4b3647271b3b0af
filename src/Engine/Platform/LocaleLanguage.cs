/*
 * Turns a locale name into a device language. FromEnvironment picks one variable and hands it to
 * FromLocale, which strips the encoding and modifier, treats Chinese separately because its script
 * depends on the region, and looks other languages up by code alone.
 */
namespace Engine.Platform;

/// <summary>Reads the device language from the process locale ($LC_ALL, $LC_MESSAGES, then $LANG).</summary>
static class LocaleLanguage
{
    static readonly Dictionary<string, SystemLanguage> ByCode = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = SystemLanguage.Afrikaans, ["ar"] = SystemLanguage.Arabic, ["eu"] = SystemLanguage.Basque,
        ["be"] = SystemLanguage.Belarusian, ["bg"] = SystemLanguage.Bulgarian, ["ca"] = SystemLanguage.Catalan,
        ["cs"] = SystemLanguage.Czech, ["da"] = SystemLanguage.Danish, ["nl"] = SystemLanguage.Dutch,
        ["en"] = SystemLanguage.English, ["et"] = SystemLanguage.Estonian, ["fo"] = SystemLanguage.Faroese,
        ["fi"] = SystemLanguage.Finnish, ["fr"] = SystemLanguage.French, ["de"] = SystemLanguage.German,
        ["el"] = SystemLanguage.Greek, ["he"] = SystemLanguage.Hebrew, ["hu"] = SystemLanguage.Hungarian,
        ["is"] = SystemLanguage.Icelandic, ["id"] = SystemLanguage.Indonesian, ["it"] = SystemLanguage.Italian,
        ["ja"] = SystemLanguage.Japanese, ["ko"] = SystemLanguage.Korean, ["lv"] = SystemLanguage.Latvian,
        ["lt"] = SystemLanguage.Lithuanian, ["nb"] = SystemLanguage.Norwegian, ["nn"] = SystemLanguage.Norwegian,
        ["no"] = SystemLanguage.Norwegian, ["pl"] = SystemLanguage.Polish, ["pt"] = SystemLanguage.Portuguese,
        ["ro"] = SystemLanguage.Romanian, ["ru"] = SystemLanguage.Russian, ["sr"] = SystemLanguage.SerboCroatian,
        ["hr"] = SystemLanguage.SerboCroatian, ["sh"] = SystemLanguage.SerboCroatian, ["sk"] = SystemLanguage.Slovak,
        ["sl"] = SystemLanguage.Slovenian, ["es"] = SystemLanguage.Spanish, ["sv"] = SystemLanguage.Swedish,
        ["th"] = SystemLanguage.Thai, ["tr"] = SystemLanguage.Turkish, ["uk"] = SystemLanguage.Ukrainian,
        ["vi"] = SystemLanguage.Vietnamese,
    };

    public static SystemLanguage FromEnvironment()
    {
        // The first non-empty variable decides alone: if its language is not in the table the
        // result is Unknown, and later variables are not tried.
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = Environment.GetEnvironmentVariable(name);
            if (!string.IsNullOrEmpty(value)) return FromLocale(value);
        }
        return FromLocale("");
    }

    /// <summary>Maps a locale name such as "zh_CN.UTF-8", "zh-Hant" or "en_US" to a device language.</summary>
    public static SystemLanguage FromLocale(string locale)
    {
        // Cutting at '.' or '@' and unifying the separators turns "en_US.UTF-8" into "en_US" and
        // "zh-Hant" into "zh_Hant", so one split on '_' serves both styles.
        var name = locale.Split('.', '@')[0].Replace('-', '_');
        // the C locale is the untranslated one, which is English
        if (name.Length == 0 || name is "C" or "POSIX") return SystemLanguage.English;

        var parts = name.Split('_');
        var code = parts[0];
        if (code.Equals("zh", StringComparison.OrdinalIgnoreCase))
        {
            if (parts.Length == 1) return SystemLanguage.Chinese;
            // Only the second part counts, be it a region or a script: "zh_Hant_HK" is traditional
            // through HANT, while "zh_Hans_HK" is simplified because HK is never looked at.
            var region = parts[1].ToUpperInvariant();
            return region is "TW" or "HK" or "MO" or "HANT" ? SystemLanguage.ChineseTraditional : SystemLanguage.ChineseSimplified;
        }
        // The region is ignored here, so "pt_BR" and "pt_PT" both give Portuguese; the table's
        // comparer also ignores case.
        return ByCode.TryGetValue(code, out var language) ? language : SystemLanguage.Unknown;
    }
}
