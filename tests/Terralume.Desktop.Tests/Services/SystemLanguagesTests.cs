/*
 * Checks how SystemLanguages turns system settings into language names. FromLocale maps a single
 * locale string, and Resolve picks which source to map: an explicit choice, then the environment
 * variables, then the culture. The environment is passed in as a lookup function, so the tests
 * neither read nor change the real variables of the process.
 */
using System.Globalization;
using Terralume.Desktop.Services;

namespace Terralume.Desktop.Tests.Services;

public sealed class SystemLanguagesTests
{
    /// <summary>
    /// Encoding and modifier suffixes do not affect these names. For Chinese the territory selects
    /// the script, but an explicit script wins: zh-Hans-HK is simplified although zh_HK is
    /// traditional. An unmapped language gives "Unknown", while C, POSIX, empty and null give null,
    /// meaning no language was stated.
    /// </summary>
    [Theory]
    [InlineData("cs_CZ.UTF-8", "Czech")]
    [InlineData("sk_SK", "Slovak")]
    [InlineData("de_AT.UTF-8@euro", "German")]
    [InlineData("pl", "Polish")]
    [InlineData("hu_HU", "Hungarian")]
    [InlineData("el_GR", "Greek")]
    [InlineData("ko_KR.UTF-8", "Korean")]
    [InlineData("ja_JP.eucJP", "Japanese")]
    [InlineData("th_TH", "Thai")]
    [InlineData("tr_TR", "Turkish")]
    [InlineData("fr_CA", "French")]
    [InlineData("es-419", "Spanish")]
    [InlineData("it_IT", "Italian")]
    [InlineData("pt", "Portuguese")]
    [InlineData("pt_BR.UTF-8", "Portuguese")]
    [InlineData("ru_RU", "Russian")]
    [InlineData("nl_BE", "Dutch")]
    [InlineData("en_US.UTF-8", "English")]
    [InlineData("nb_NO", "Norwegian")]
    [InlineData("sr_RS@latin", "SerboCroatian")]
    [InlineData("iw_IL", "Hebrew")]
    [InlineData("zh_CN.UTF-8", "ChineseSimplified")]
    [InlineData("zh_SG", "ChineseSimplified")]
    [InlineData("zh", "Chinese")]
    [InlineData("zh_TW", "ChineseTraditional")]
    [InlineData("zh_HK.UTF-8", "ChineseTraditional")]
    [InlineData("zh-Hant", "ChineseTraditional")]
    [InlineData("zh-Hans-HK", "ChineseSimplified")]
    [InlineData("zh-Hant-TW", "ChineseTraditional")]
    [InlineData("tlh", "Unknown")]
    [InlineData("C", null)]
    [InlineData("C.UTF-8", null)]
    [InlineData("POSIX", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void Locales_map_to_phone_language_names(string? locale, string? expected) =>
        Assert.Equal(expected, SystemLanguages.FromLocale(locale));

    /// <summary>
    /// A name that is not listed yields the default tuple, whose Value is null, just as an unset
    /// variable would. A variable set to "" stays distinct from that.
    /// </summary>
    static Func<string, string?> Env(params (string Name, string Value)[] vars) =>
        name => vars.FirstOrDefault(v => v.Name == name).Value;

    [Theory]
    [InlineData("slovak", "Slovak")] // an English name, any case
    [InlineData("ChineseTraditional", "ChineseTraditional")]
    [InlineData("ko_KR", "Korean")]
    [InlineData("Klingon", "Unknown")]
    public void A_choice_beats_the_environment(string choice, string expected) =>
        Assert.Equal(expected, SystemLanguages.Resolve(choice, Env(("LANG", "de_DE.UTF-8")), CultureInfo.InvariantCulture));

    [Fact]
    public void The_first_set_variable_decides_and_a_C_locale_falls_back_to_the_culture()
    {
        var culture = CultureInfo.GetCultureInfo("it-IT");
        Assert.Equal("Czech", SystemLanguages.Resolve(null, Env(("LC_ALL", "cs_CZ.UTF-8"), ("LC_MESSAGES", "fr_FR"), ("LANG", "de_DE")), culture));
        // An empty LC_ALL counts as unset, so the search moves on to LC_MESSAGES.
        Assert.Equal("French", SystemLanguages.Resolve(null, Env(("LC_ALL", ""), ("LC_MESSAGES", "fr_FR"), ("LANG", "de_DE")), culture));
        Assert.Equal("German", SystemLanguages.Resolve(null, Env(("LANG", "de_DE")), culture));
        // LC_ALL is set here, so it ends the search even though C names no language. The result
        // comes from the culture (Italian), and LANG's German is not consulted.
        Assert.Equal("Italian", SystemLanguages.Resolve(null, Env(("LC_ALL", "C.UTF-8"), ("LANG", "de_DE")), culture));
        Assert.Equal("Italian", SystemLanguages.Resolve(null, Env(), culture));
        Assert.Equal("Unknown", SystemLanguages.Resolve(null, Env(), CultureInfo.InvariantCulture));
    }
}
