/*
 * Holds the shipped text catalogues to the language table, the keys named in code and the scene
 * files, then checks how words are looked up at run time. The checks on shipped files share the
 * static Shipped catalogue and measure it against its English table. The run-time tests build a
 * CountryHost on an asset folder, set the device's language and, where it matters, the stored
 * country, and only then call Words.For, which picks the language from them.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Terralume.Frame;
using Terralume.Localisation;
using Terralume.Tests.Country;

namespace Terralume.Tests.Localisation;

public sealed partial class TextCatalogueTests
{
    /// <summary>
    /// Static fields are set in the order they are written, so this one must stay above Shipped,
    /// which takes its folder from it.
    /// </summary>
    static readonly string RepoAssets = FindAssets();
    static readonly TextCatalogue Shipped = TextCatalogue.Read(Path.Combine(RepoAssets, TextResources.Folder));

    static string FindAssets()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Terralume.sln"))) return Path.Combine(dir.FullName, "assets");
        throw new InvalidOperationException("no repository above " + AppContext.BaseDirectory);
    }

    /// <summary>Every language name a device can report that has a row of its own, and the plain Chinese and an unknown one.</summary>
    static readonly string[] LanguageNames =
    [
        "English", "Italian", "French", "Turkish", "Korean", "Spanish", "Finnish", "Dutch", "Japanese", "Czech", "Slovak",
        "Thai", "Indonesian", "Danish", "German", "ChineseTraditional", "ChineseSimplified", "Portuguese", "Norwegian",
        "Greek", "Hungarian", "Chinese", "Unknown",
    ];

    /// <summary>
    /// Asks the language table for each name with no country, BR, PT and MY, since the country can
    /// change the row: German gives de, but ms with MY. The 23 names make 92 choices, which
    /// Distinct folds into the 21 codes expected below.
    /// </summary>
    static IEnumerable<string> RowCatalogues() =>
        LanguageNames.SelectMany(l => new[] { "", "BR", "PT", "MY" }.Select(c => languageController.Choose(l, c).Catalogue)).Distinct();

    [GeneratedRegex(@"\{[a-z]+\}")]
    private static partial Regex Placeholder();

    /// <summary>
    /// Sorted but not made distinct: a translation may move its placeholders about, yet must use
    /// each one as often as the English does.
    /// </summary>
    static string[] Places(string text) => Placeholder().Matches(text).Select(m => m.Value).Order().ToArray();

    [Fact]
    public void Every_row_of_the_language_table_has_a_catalogue_with_every_key_or_says_it_keeps_the_English()
    {
        Assert.Empty(Shipped.Problems);
        var english = Shipped.Languages[TextCatalogue.English].Texts;
        var codes = RowCatalogues().ToList();
        Assert.Equal(21, codes.Count);   // twenty rows, Portuguese in two
        foreach (var code in codes)
        {
            Assert.True(Shipped.Languages.TryGetValue(code, out var table), $"no catalogue {code}.json");
            foreach (var (key, text) in english)
            {
                // A key is in one of two states, translated or listed as kept in English. Being in
                // both fails, and so does being in neither.
                if (table.AsEnglish.Contains(key))
                {
                    Assert.False(table.Texts.ContainsKey(key), $"{code}: {key} is both translated and marked as English");
                    continue;
                }
                Assert.True(table.Texts.TryGetValue(key, out var own), $"{code}: {key} has no text and is not marked as English");
                Assert.False(string.IsNullOrWhiteSpace(own), $"{code}: {key} is empty");
                if (code != TextCatalogue.English) Assert.True(own != text, $"{code}: {key} is the English text; mark it in asEnglish if meant");
                Assert.Equal(Places(text), Places(own));
            }
            // The loop above starts from the English keys, so a key that English lacks, such as a
            // misspelt one, shows up only here.
            Assert.Empty(table.Texts.Keys.Except(english.Keys));
            Assert.Empty(table.AsEnglish.Except(english.Keys));
        }
    }

    [Fact]
    public void Every_key_the_code_names_is_in_the_English_catalogue_and_English_is_built_in_as_shipped()
    {
        var english = Shipped.Languages[TextCatalogue.English].Texts;
        var keys = typeof(TextKeys).GetFields().Where(f => f.IsLiteral && f.Name != nameof(TextKeys.ContinentPrefix))
            .Select(f => (string)f.GetRawConstantValue()!);
        Assert.All(keys, k => Assert.Contains(k, english.Keys));
        // Continent keys are put together from the country data at run time, so the constants
        // gathered above do not cover them.
        var continents = new Terralume.Country.CountryData().countryInfo.Select(c => c.continentName).Distinct().Where(c => c != Terralume.Country.CountryData.Unknown);
        Assert.All(continents, c => Assert.Contains(TextKeys.Continent(c), english.Keys));
        // The copy inside the assembly is the same file: the fallback cannot drift from what ships.
        var builtIn = TextCatalogue.For(null);
        Assert.All(english, e => Assert.Equal(e.Value, builtIn.Text(TextCatalogue.English, e.Key)));
    }

    [Fact]
    public void No_shipped_scene_writes_words_of_its_own_and_every_key_it_names_exists()
    {
        var english = Shipped.Languages[TextCatalogue.English].Texts;
        foreach (var file in Directory.EnumerateFiles(Path.Combine(RepoAssets, "scenes"), "*.json"))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            foreach (var component in Components(doc.RootElement.GetProperty("objects")))
            {
                var type = component.GetProperty("type").GetString();
                // A component without fields leaves a default element of kind Undefined, for which
                // Field returns null instead of throwing.
                var fields = component.TryGetProperty("fields", out var f) ? f : default;
                string? Field(string name) => fields.ValueKind == JsonValueKind.Object && fields.TryGetProperty(name, out var v) ? v.GetString() : null;
                if (type == "LocalisedText") Assert.Contains(Field("key")!, english.Keys);
                foreach (var name in new[] { "text", "placeholder", "arwarning", "arwarningmessage", "dismiss", "emailTitle", "emailMessage", "lookingText" })
                    Assert.True(string.IsNullOrEmpty(Field(name)), $"{Path.GetFileName(file)}: {type}.{name} is \"{Field(name)}\"");
            }
        }
    }

    /// <summary>
    /// Walks the tree depth first, an object's own components before its children's; either list
    /// may be absent. The elements are yielded lazily and belong to the parsed document, so it must
    /// stay open while they are read.
    /// </summary>
    static IEnumerable<JsonElement> Components(JsonElement objects)
    {
        foreach (var o in objects.EnumerateArray())
        {
            if (o.TryGetProperty("components", out var cs)) foreach (var c in cs.EnumerateArray()) yield return c;
            if (o.TryGetProperty("children", out var children)) foreach (var c in Components(children)) yield return c;
        }
    }

    /// <summary>
    /// MY moves German to ms but leaves Korean alone, Portuguese is pt-BR for BR and pt-PT without
    /// a country, and Hungarian, having no row, falls to en.
    /// </summary>
    [Theory]
    [InlineData("German", "", "de")]
    [InlineData("German", "MY", "ms")]
    [InlineData("Korean", "MY", "ko")]
    [InlineData("Portuguese", "BR", "pt-BR")]
    [InlineData("Portuguese", "", "pt-PT")]
    [InlineData("Hungarian", "HU", "en")]
    public void The_words_follow_the_menus_row_and_a_country_stored_later_changes_them(string language, string country, string code)
    {
        var host = new CountryHost(RepoAssets);
        host.Device.SystemLanguage = language;
        host.Settings.SetString(StoredKeys.CountryCode, country);
        var words = Words.For(host.Runtime);
        Assert.Equal(code, words.Language);
        Assert.Equal(Shipped.Text(code, TextKeys.HowTitle), words[TextKeys.HowTitle]);
        // A row whose Texts is null is expected to close with the Korean word. A new case in
        // another language without Texts would need its own word here.
        Assert.Equal(languageController.Choose(language, country).Texts?.Dismiss ?? "닫기", words.Dialog.Dismiss);

        // The words were already asked for once, so this shows that a second call follows the new
        // country instead of repeating the first answer.
        host.Settings.SetString(StoredKeys.CountryCode, "MY");
        if (language is "German" or "Hungarian") Assert.Equal("ms", Words.For(host.Runtime).Language);
    }

    [Fact]
    public void A_missing_key_or_a_broken_file_reads_in_English_and_the_fault_is_logged_once()
    {
        var assets = Directory.CreateTempSubdirectory("terralume-catalogue-").FullName;
        try
        {
            var folder = Path.Combine(assets, TextResources.Folder);
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, "de.json"), """{"language": "German", "texts": {"how.title": "So wird gespielt"}}""");
            // This is valid JSON of the wrong shape, a list where a table belongs, so the fault
            // lies in reading the catalogue and not in parsing.
            File.WriteAllText(Path.Combine(folder, "ko.json"), """{"language": "Korean", "texts": ["not", "a", "table"]}""");
            var host = new CountryHost(assets);
            host.Device.SystemLanguage = "German";
            var german = Words.For(host.Runtime);
            Assert.Equal("So wird gespielt", german[TextKeys.HowTitle]);
            Assert.Equal(TextCatalogue.For(null).Text("en", TextKeys.HowDone), german[TextKeys.HowDone]);   // no en.json here: the built-in one
            host.Device.SystemLanguage = "Korean";
            Assert.Equal(TextCatalogue.For(null).Text("en", TextKeys.HowTitle), Words.For(host.Runtime)[TextKeys.HowTitle]);
            // A key found in no catalogue reads as the key itself.
            Assert.Equal("unknown.key", german["unknown.key"]);
            Assert.Single(host.Log.Errors, e => e.Contains("ko.json cannot be read"));
        }
        finally { Directory.Delete(assets, recursive: true); }
    }

    [Fact]
    public void Format_fills_every_place_and_leaves_the_rest_of_the_text_alone()
    {
        var host = new CountryHost(RepoAssets);
        host.Device.SystemLanguage = "Thai";
        var text = Words.For(host.Runtime).Format(TextKeys.MailDraftSaved, ("path", "/home/a/mail.eml"));
        Assert.Contains("/home/a/mail.eml", text);
        Assert.DoesNotContain("{path}", text);
    }
}
