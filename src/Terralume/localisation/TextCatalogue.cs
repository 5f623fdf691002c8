using System.Collections.Concurrent;
using System.Text.Json;

namespace Terralume.Localisation;

/// <summary>
/// Every language's table of the app's own texts: one JSON file per language in assets/texts ("en.json", "ko.json",
/// "pt-BR.json", ...), each <c>{"language": NAME, "texts": {KEY: TEXT}, "asEnglish": [KEY]}</c>. A key a language
/// lacks reads in English; English itself is also built into the assembly, so a missing or broken assets folder still
/// gives words rather than keys.
///
/// The files never change while the app runs, so one catalogue is read per assets folder and shared.
/// </summary>
public sealed class TextCatalogue
{
    public const string English = "en";
    public const string Extension = ".json";

    static readonly ConcurrentDictionary<string, TextCatalogue> Loaded = new(StringComparer.Ordinal);
    static readonly Lazy<LanguageTexts> BuiltInEnglish = new(ReadBuiltInEnglish);

    readonly Dictionary<string, LanguageTexts> _languages;

    TextCatalogue(Dictionary<string, LanguageTexts> languages, IReadOnlyList<string> problems)
    {
        _languages = languages;
        Problems = problems;
    }

    int _problemsTaken;

    /// <summary>Files that could not be read, in words for the log.</summary>
    public IReadOnlyList<string> Problems { get; }

    /// <summary>The problems the first time it is asked, so a shared catalogue's faults are logged once; then none.</summary>
    public IReadOnlyList<string> TakeProblems() => Interlocked.Exchange(ref _problemsTaken, 1) == 0 ? Problems : [];

    public IReadOnlyDictionary<string, LanguageTexts> Languages => _languages;

    /// <summary>The catalogue of an assets folder (null: English only, from the assembly).</summary>
    public static TextCatalogue For(string? assetsRoot) =>
        Loaded.GetOrAdd(assetsRoot ?? "", root => Read(root.Length == 0 ? null : Path.Combine(root, TextResources.Folder)));

    /// <summary>The text of a key in a language, else in English; the key itself only when English lacks it too.</summary>
    public string Text(string language, string key)
    {
        if (_languages.TryGetValue(language, out var table) && table.Texts.TryGetValue(key, out var text)) return text;
        if (_languages.TryGetValue(English, out var english) && english.Texts.TryGetValue(key, out text)) return text;
        return BuiltInEnglish.Value.Texts.TryGetValue(key, out text) ? text : key;
    }

    /// <summary>A text with its {name} places filled in.</summary>
    public static string Fill(string text, IEnumerable<(string Name, string Value)> values)
    {
        foreach (var (name, value) in values) text = text.Replace("{" + name + "}", value, StringComparison.Ordinal);
        return text;
    }

    /// <summary>Reads every catalogue file of a folder; files that cannot be read are left out and named in the problems.</summary>
    public static TextCatalogue Read(string? folder)
    {
        var languages = new Dictionary<string, LanguageTexts>(StringComparer.Ordinal);
        var problems = new List<string>();
        if (folder is not null && Directory.Exists(folder))
        {
            foreach (var file in Directory.EnumerateFiles(folder, "*" + Extension).Order(StringComparer.Ordinal))
            {
                var code = Path.GetFileNameWithoutExtension(file);
                try
                {
                    languages[code] = Parse(code, File.ReadAllText(file));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException)
                {
                    problems.Add($"text catalogue {file} cannot be read: {e.Message}");
                }
            }
        }
        if (!languages.ContainsKey(English)) languages[English] = BuiltInEnglish.Value;
        return new TextCatalogue(languages, problems);
    }

    /// <summary>One catalogue file's table; a file of another shape is refused with a <see cref="FormatException"/>.</summary>
    public static LanguageTexts Parse(string code, string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the file is not a JSON object");
        var language = root.TryGetProperty("language", out var l) && l.ValueKind == JsonValueKind.String ? l.GetString()! : code;
        if (!root.TryGetProperty("texts", out var texts) || texts.ValueKind != JsonValueKind.Object)
            throw new FormatException("\"texts\" is missing or not an object");
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var entry in texts.EnumerateObject())
        {
            if (entry.Value.ValueKind != JsonValueKind.String) throw new FormatException($"the text of \"{entry.Name}\" is not a string");
            table[entry.Name] = entry.Value.GetString()!;
        }
        var asEnglish = new HashSet<string>(StringComparer.Ordinal);
        if (root.TryGetProperty("asEnglish", out var kept))
        {
            if (kept.ValueKind != JsonValueKind.Array) throw new FormatException("\"asEnglish\" is not a list");
            foreach (var key in kept.EnumerateArray())
                asEnglish.Add(key.ValueKind == JsonValueKind.String ? key.GetString()! : throw new FormatException("\"asEnglish\" holds a non-string"));
        }
        return new LanguageTexts(code, language, table, asEnglish);
    }

    static LanguageTexts ReadBuiltInEnglish()
    {
        using var stream = typeof(TextCatalogue).Assembly.GetManifestResourceStream(English + Extension)
            ?? throw new InvalidOperationException("the English texts are not built into " + typeof(TextCatalogue).Assembly.GetName().Name);
        using var reader = new StreamReader(stream);
        return Parse(English, reader.ReadToEnd());
    }
}
