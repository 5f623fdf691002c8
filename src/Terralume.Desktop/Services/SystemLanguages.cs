using System.Globalization;

namespace Terralume.Desktop.Services;

/// <summary>
/// Turns locale names ("cs_CZ.UTF-8", "zh-Hant-TW", "pt") into the English language names a phone
/// reports ("Czech", "ChineseTraditional", "Portuguese"), which is what the app's localisation keys on.
///
/// Chinese goes by script, then by region: zh-Hant, zh-TW, zh-HK and zh-MO are ChineseTraditional; zh-Hans, zh-CN,
/// zh-SG and every other region are ChineseSimplified; a bare zh is the plain Chinese, which the menu shows in English.
/// nb, nn and no are all Norwegian; id (and the old in) Indonesian; iw the old code of Hebrew.
/// </summary>
public static class SystemLanguages
{
    public const string Unknown = "Unknown";
    /// <summary>Chinese without a script (a bare "zh"): neither Traditional nor Simplified.</summary>
    public const string Chinese = "Chinese";

    static readonly Dictionary<string, string> ByCode = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = "Afrikaans", ["ar"] = "Arabic", ["eu"] = "Basque", ["be"] = "Belarusian", ["bg"] = "Bulgarian",
        ["ca"] = "Catalan", ["cs"] = "Czech", ["da"] = "Danish", ["nl"] = "Dutch", ["en"] = "English",
        ["et"] = "Estonian", ["fo"] = "Faroese", ["fi"] = "Finnish", ["fr"] = "French", ["de"] = "German",
        ["el"] = "Greek", ["he"] = "Hebrew", ["iw"] = "Hebrew", ["hi"] = "Hindi", ["hu"] = "Hungarian",
        ["is"] = "Icelandic", ["id"] = "Indonesian", ["in"] = "Indonesian", ["it"] = "Italian", ["ja"] = "Japanese",
        ["ko"] = "Korean", ["lv"] = "Latvian", ["lt"] = "Lithuanian", ["nb"] = "Norwegian", ["nn"] = "Norwegian",
        ["no"] = "Norwegian", ["pl"] = "Polish", ["pt"] = "Portuguese", ["ro"] = "Romanian", ["ru"] = "Russian",
        ["sr"] = "SerboCroatian", ["hr"] = "SerboCroatian", ["bs"] = "SerboCroatian", ["sh"] = "SerboCroatian",
        ["sk"] = "Slovak", ["sl"] = "Slovenian", ["es"] = "Spanish", ["sv"] = "Swedish", ["th"] = "Thai",
        ["tr"] = "Turkish", ["uk"] = "Ukrainian", ["vi"] = "Vietnamese",
    };

    // Chinese is told apart by script, and failing that by region: these regions write Traditional.
    static readonly HashSet<string> TraditionalRegions = new(StringComparer.OrdinalIgnoreCase) { "TW", "HK", "MO" };

    static readonly Dictionary<string, string> ByName = ByCode.Values
        .Concat(["ChineseSimplified", "ChineseTraditional", Chinese, Unknown])
        .Distinct()
        .ToDictionary(n => n, n => n, StringComparer.OrdinalIgnoreCase);

    /// <summary>Every name this mapping can return.</summary>
    public static IReadOnlyCollection<string> Names => ByName.Keys;

    /// <summary>
    /// The language of a POSIX locale ("language[_territory][.codeset][@modifier]") or a BCP 47 tag.
    /// Null when no locale is set (null, empty, "C", "POSIX"); <see cref="Unknown"/> for a language outside the table.
    /// </summary>
    public static string? FromLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return null;
        var tag = locale.Trim();
        int cut = tag.IndexOfAny(['.', '@']);
        if (cut >= 0) tag = tag[..cut];
        if (tag.Length == 0 || tag is "C" or "POSIX") return null;

        var parts = tag.Split('_', '-');
        var language = parts[0];
        if (language.Equals("zh", StringComparison.OrdinalIgnoreCase))
        {
            // A bare "zh" names neither script: the plain Chinese a phone reports, which has no texts of its own.
            if (parts.Skip(1).All(p => p.Length == 0)) return Chinese;
            bool traditional = parts.Skip(1).Any(p => p.Equals("Hant", StringComparison.OrdinalIgnoreCase)) ||
                (!parts.Skip(1).Any(p => p.Equals("Hans", StringComparison.OrdinalIgnoreCase)) &&
                 parts.Skip(1).Any(TraditionalRegions.Contains));
            return traditional ? "ChineseTraditional" : "ChineseSimplified";
        }
        return ByCode.TryGetValue(language, out var name) ? name : Unknown;
    }

    /// <summary>
    /// The language the app runs in: <paramref name="choice"/> (the --language value, an English name such as
    /// "czech" or a locale such as "cs_CZ") when given; else the first of LC_ALL, LC_MESSAGES, LANG that is set;
    /// else <paramref name="uiCulture"/>.
    /// </summary>
    public static string Resolve(string? choice, Func<string, string?> environment, CultureInfo uiCulture)
    {
        if (!string.IsNullOrWhiteSpace(choice))
            return ByName.TryGetValue(choice.Trim(), out var named) ? named : FromLocale(choice) ?? Unknown;
        // As POSIX has it, the first variable that is set decides; "C" there means no language, so the culture does.
        foreach (var variable in (string[])["LC_ALL", "LC_MESSAGES", "LANG"])
            if (environment(variable) is { Length: > 0 } locale)
                return FromLocale(locale) ?? FromLocale(uiCulture.Name) ?? Unknown;
        return FromLocale(uiCulture.Name) ?? Unknown;
    }
}
