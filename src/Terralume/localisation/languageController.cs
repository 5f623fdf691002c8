using Terralume.Frame;
using Terralume.Menus;
using Terralume.Platform.Scenes;
using Terralume.Platform.Services;
using Terralume.Platform.Ui;

namespace Terralume.Localisation;

/// <summary>
/// Chooses, once per start of the menu scene, the five buttons' images and the two dialogs' texts from the system
/// language, testing the languages in a fixed order (English first). The stored country decides only two things: "MY"
/// gives the Malay row to every language the tests before it have not taken, and "BR" / "PT" pick the Portuguese
/// variant. Every language without a row gets English.
///
/// The texts go to the menu on the same object (<see cref="menuController.SetDialogTexts"/>) in this start step, which
/// the scene orders before the menu's. A text resource that is missing or empty leaves that one text in English, with a log line.
/// </summary>
public sealed class languageController : Component
{
    public SpriteWidget? getTheBook;
    public SpriteWidget? buyTheBook;
    public SpriteWidget? HowTo;
    public SpriteWidget? TryTheApp;
    public SpriteWidget? play;
    public string pageSaved = "";
    public string samplePage = "";
    public string error = "";
    public string internetError = "";
    public string dismiss = "";
    public string country = "";

    protected override void OnCreated() => country = Settings.GetString(StoredKeys.CountryCode);

    protected override void OnFirstFrame()
    {
        var choice = Choose(Runtime.Services.Device.SystemLanguage, country);
        SetSprite(getTheBook, "get" + choice.Suffix);
        SetSprite(buyTheBook, "buy" + choice.Suffix);
        SetSprite(HowTo, "how" + choice.Suffix);
        SetSprite(TryTheApp, choice.TrySprite);
        SetSprite(play, "play" + choice.Suffix);

        var texts = TextsOf(Runtime, choice, Log.Error);
        pageSaved = texts.PageSaved;
        samplePage = texts.SamplePage;
        error = texts.Error;
        internetError = texts.InternetError;
        dismiss = texts.Dismiss;
        GetComponent<menuController>()?.SetDialogTexts(pageSaved, samplePage, error, internetError, dismiss);
    }

    /// <summary>
    /// One row of the language table: the sprite suffix ("Eng" gives "getEng" ...), the try-the-app sprite, either
    /// built-in texts or the folder of the text resources ("KR" gives "KR/pagesavedkr" ...), and the text catalogue
    /// that the rest of the app speaks in this row (<see cref="Words"/>).
    /// </summary>
    public sealed record Choice(string Suffix, string TrySprite, DialogTexts? Texts, string? ResourceFolder, string Catalogue);

    static Choice Row(string suffix, DialogTexts texts, string catalogue) => new(suffix, "try" + suffix, texts, null, catalogue);
    static Choice Resources(string suffix, string folder, string catalogue) => new(suffix, "try" + suffix, null, folder, catalogue);

    /// <summary>The row for a system language name and a stored country code, by the fixed order of tests.</summary>
    public static Choice Choose(string systemLanguage, string country)
    {
        switch (systemLanguage)
        {
            case "English": return Row("Eng", BuiltInTexts.English, "en");
            case "Italian": return Row("Ita", BuiltInTexts.Italian, "it");
            case "French": return Row("Fr", BuiltInTexts.French, "fr");
            case "Turkish": return Row("Turk", BuiltInTexts.Turkish, "tr");
            case "Korean": return Resources("Kor", "KR", "ko");
            case "Spanish": return Row("Spa", BuiltInTexts.Spanish, "es");
            case "Finnish": return Row("Fin", BuiltInTexts.Finnish, "fi");
            case "Dutch": return Row("Dutch", BuiltInTexts.Dutch, "nl");
            case "Japanese": return Resources("Jap", "JP", "ja");
            case "Czech": return Row("Czech", BuiltInTexts.Czech, "cs");
            case "Slovak": return Row("Slov", BuiltInTexts.Slovak, "sk");
            case "Thai": return Resources("Thai", "TH", "th");
        }
        if (systemLanguage == "Indonesian" || country == "MY") return Row("Mal", BuiltInTexts.Malay, "ms");
        switch (systemLanguage)
        {
            case "Danish": return Row("Dan", BuiltInTexts.Danish, "da");
            case "German": return Row("Ger", BuiltInTexts.German, "de");
            case "ChineseTraditional": return Resources("Tw", "TW", "zh-Hant");
            case "ChineseSimplified": return Resources("CN", "CN", "zh-Hans");
            case "Portuguese":
                return country == "BR"
                    ? new Choice("Por", "tryPor", BuiltInTexts.PortugueseBrazil, null, "pt-BR")
                    // "tryPortgual" is the name the atlas carries for every country but Portugal itself.
                    : new Choice("Por", country == "PT" ? "tryPortugal" : "tryPortgual", BuiltInTexts.PortugueseEurope, null, "pt-PT");
            case "Norwegian": return Row("Nor", BuiltInTexts.Norwegian, "nb");
            case "Greek": return Row("GR", BuiltInTexts.Greek, "el");
            default: return Row("Eng", BuiltInTexts.English, "en");
        }
    }

    /// <summary>The resource paths of one folder, in field order.</summary>
    public static string[] ResourcePaths(string folder)
    {
        var suffix = folder.ToLowerInvariant();
        return [$"{folder}/pagesaved{suffix}", $"{folder}/samplepage{suffix}", $"{folder}/error{suffix}",
                $"{folder}/interneterror{suffix}", $"{folder}/dismiss{suffix}"];
    }

    /// <summary>
    /// A row's five texts: the built-in ones, or those of its text resources. A resource that is missing or empty
    /// leaves that one text in English and is reported (when <paramref name="report"/> is given).
    /// </summary>
    public static DialogTexts TextsOf(Platform.Runtime runtime, Choice choice, Action<string>? report)
    {
        if (choice.Texts is { } builtIn) return builtIn;
        var paths = ResourcePaths(choice.ResourceFolder!);
        var english = BuiltInTexts.English;
        string Read(int i, string fallback)
        {
            if (TextResources.Load(runtime, paths[i]) is { Length: > 0 } text) return text;
            report?.Invoke($"languageController: text resource \"{paths[i]}\" is missing; using the English text");
            return fallback;
        }
        return new DialogTexts(Read(0, english.PageSaved), Read(1, english.SamplePage), Read(2, english.Error),
            Read(3, english.InternetError), Read(4, english.Dismiss));
    }

    static void SetSprite(SpriteWidget? widget, string sprite)
    {
        if (widget is not null) widget.sprite = sprite;
    }
}
